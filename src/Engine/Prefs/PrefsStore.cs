namespace Engine;

/// <summary>Placeholder: replaced by the preference store.</summary>
public sealed class PrefsStore
{
    public PrefsStore(string? dataDir, LogHub log) { }
    public void FlushIfDirty() { }
    public void Save() { }
    public IEnumerable<string> FormatEntries() => [];
}
