namespace Brasshold.Data;

/// <summary>A shipped data file that cannot be used: which file, which field, what is wrong.</summary>
public sealed class DataAssetException(string file, string field, string fault)
    : Exception($"{file}: {(field.Length == 0 ? "" : $"field '{field}': ")}{fault}")
{
    public string file { get; } = file;
    public string field { get; } = field;
    public string fault { get; } = fault;
}
