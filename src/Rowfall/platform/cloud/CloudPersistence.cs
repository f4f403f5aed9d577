namespace Rowfall.Platform.Cloud;

/// <summary>Which copy of a cloud value wins when the device's and the cloud's copies differ.</summary>
public enum CloudPersistence
{
    /// <summary>The most recently written copy.</summary>
    Latest = 0,

    /// <summary>The larger copy.</summary>
    Highest = 1,

    /// <summary>The smaller copy.</summary>
    Lowest = 2,
}
