using Rowfall.Platform;

namespace Rowfall.Bonus;

/// <summary>What the player's and the enemy's bonus bars do alike.</summary>
public static class BonusBarParts
{
    /// <summary>Refills <paramref name="into"/> with the extra shooters and their pictures the scene set (missing
    /// ones are skipped).</summary>
    public static void CollectExtraShooters(List<GameObject> into, GameObject? shooter1, GameObject? shooter2,
        GameObject? picture1, GameObject? picture2)
    {
        into.Clear();
        AddIfSet(into, shooter1);
        AddIfSet(into, shooter2);
        AddIfSet(into, picture1);
        AddIfSet(into, picture2);
    }

    /// <summary>Shows <paramref name="count"/> on <paramref name="text"/> unless it is the count last shown in that
    /// slot of <paramref name="shown"/>, so a refresh with unchanged stock allocates nothing.</summary>
    public static void ShowCount(UiText? text, int[] shown, int slot, int count)
    {
        if (text == null || shown[slot] == count)
            return;
        shown[slot] = count;
        text.SetNumber(count);
    }

    public static void SetColor(UiImage? image, Rgba color)
    {
        if (image != null)
            image.Color = color;
    }

    private static void AddIfSet(List<GameObject> into, GameObject? go)
    {
        if (go != null)
            into.Add(go);
    }
}
