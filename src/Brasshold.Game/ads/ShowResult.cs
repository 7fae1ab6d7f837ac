namespace Ads;

/// <summary>How one rewarded video ended, as the ads controller reports it.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
