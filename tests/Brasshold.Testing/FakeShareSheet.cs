/*
 * Keeps each shared text and file path as a record in call order; the file itself is neither
 * opened nor copied.
 */
using Brasshold.Platform;

namespace Brasshold.Testing;

public sealed record SharedMedia(string text, string filePath);

/// <summary>Records what was handed to the share sheet.</summary>
public sealed class FakeShareSheet : IShareSheet
{
    readonly List<SharedMedia> _shared = new();

    public IReadOnlyList<SharedMedia> Shared => _shared;

    public void Share(string text, string filePath) => _shared.Add(new SharedMedia(text, filePath));
}
