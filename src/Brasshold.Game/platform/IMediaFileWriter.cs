namespace Brasshold.Platform;

/// <summary>Writes finished picture files; used from worker threads.</summary>
public interface IMediaFileWriter
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> whole or not at all, creating its
    /// folder. With <paramref name="replaceExisting"/> false an existing file is left alone and the
    /// answer is false; otherwise the answer is true. Failures are thrown as they come.
    /// </summary>
    bool Write(string path, byte[] bytes, bool replaceExisting);
}
