namespace Brasshold.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>The three-level log every part of the app writes to.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}
