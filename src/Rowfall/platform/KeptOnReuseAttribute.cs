namespace Rowfall.Platform;

/// <summary>A component field that describes the copy's own registration (physics shapes as built, ids), not
/// a value from its template: a pooled copy keeps it when it comes back.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute
{
}
