namespace Rowfall.Platform.Cloud;

/// <summary>Types a cloud value can have.</summary>
public enum CloudValueType
{
    Int32,
    Int64,
    Boolean,
    String,
}
