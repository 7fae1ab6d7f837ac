namespace Brasshold.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>The three-level log every part of the app writes to.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);

    void Info(string message) => Write(LogLevel.Info, message);
    void Warning(string message) => Write(LogLevel.Warning, message);
    void Error(string message) => Write(LogLevel.Error, message);
}
