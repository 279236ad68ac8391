namespace Wrenfold.UI;

/// <summary>How much of the village projects the panel shows.</summary>
public enum VillageProjectsView
{
    /// <summary>The current project only.</summary>
    Line,
    /// <summary>Every project, done ones ticked.</summary>
    All,
    /// <summary>Nothing.</summary>
    Hidden,
}
