namespace Dashfire.Engine;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult
{
    /// <summary>It could not be shown or broke off.</summary>
    Failed,
    /// <summary>The viewer closed it before the end.</summary>
    Skipped,
    /// <summary>It was watched to the end.</summary>
    Finished,
}
