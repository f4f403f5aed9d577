/*
 * Builds the cloud-save interface: two modal forms that start hidden, the CloudLoadData component
 * that holds them and their message texts, and the buttons that reach it. AddTo comes first,
 * because AddLoadButton needs the CloudLoadData it returns; AddSignInButton stands alone. The
 * private helpers at the end wrap UiFactory with this class's own argument order and defaults, and
 * both forms come from the same Modal helper.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Scenes;

/// <summary>
/// Scene data of the cloud form and the sign-in warning form (hidden modal panels on the 540×960 canvas), and of
/// the buttons that open them and sign in or out.
/// </summary>
public static class CloudUi
{
    /// <summary>
    /// Higher than the orders 2, 5 and 6 given to the difficulty panel, bonus bar and battle result
    /// screen, so a form is sorted above them.
    /// </summary>
    public const int FormSortingOrder = 500;

    private static readonly Rgba s_dim = UiFactory.Dim;
    private static readonly Rgba s_card = UiFactory.Card;
    private static readonly Rgba s_accent = UiFactory.Gold;
    private static readonly Rgba s_blue = UiFactory.Accent;
    private static readonly Rgba s_green = UiFactory.Play;
    private static readonly Rgba s_grey = UiFactory.Muted;

    /// <summary>Creates both forms under <paramref name="canvasRoot"/> and the <see cref="CloudLoadData"/> that drives them.</summary>
    public static CloudLoadData AddTo(Engine engine, GameObject canvasRoot)
    {
        var form = Modal(engine, canvasRoot, "CloudForm", new Vector2(470f, 640f), "Cloud save", out var card);
        // Anchors are fractions of the card from its bottom left. On the 640-high card this box is
        // centred at 352 and spans 172 to 532; the buttons below span about 71 to 147 and 10 to
        // 66, so a taller box or button soon overlaps its neighbour.
        var message = Text(engine, card, "CloudMessage", "", 26f, new Vector2(0.5f, 0.55f), new Vector2(420f, 360f), TextAlign.Left);
        var warning = Modal(engine, canvasRoot, "CloudWarningForm", new Vector2(440f, 380f), "Not signed in", out var warningCard);
        var warningMessage = Text(engine, warningCard, "CloudWarningMessage", "", 28f, new Vector2(0.5f, 0.55f), new Vector2(390f, 140f));

        var owner = engine.CreateObject("CloudLoadData", canvasRoot);
        // Created after the forms and texts it refers to, and before the buttons, whose handlers
        // are bound to this instance.
        var load = owner.AddComponent<CloudLoadData>(c =>
        {
            c.message = message;
            c.modalForm = form;
            c.warningMessage = warningMessage;
            c.warningModalForm = warning;
        });

        Button(engine, card, "CloudApplyButton", "Load these values", s_green, new Vector2(0.5f, 0.17f), new Vector2(330f, 76f), load.ApplyCloudData);
        Button(engine, card, "CloudCloseButton", "Close", s_grey, new Vector2(0.5f, 0.06f), new Vector2(200f, 56f), load.CloseForms).BackOnEscape = true;
        // Gets no click handler here: the button is handed to the CloudSignInButton component
        // added next.
        var signIn = Button(engine, warningCard, "CloudWarningSignInButton", CloudSignInButton.SignInLabel, s_blue,
            new Vector2(0.5f, 0.25f), new Vector2(220f, 70f), null);
        signIn.GameObject.AddComponent<CloudSignInButton>(b =>
        {
            b.button = signIn;
            b.signedIn = () =>
            {
                // Closing comes before the load is tried again; the other way round, it could
                // close the form that the load has just opened.
                load.CloseForms();
                load.ClickOnLoadCloudData();
            };
        });
        Button(engine, warningCard, "CloudWarningOkButton", "OK", s_grey, new Vector2(0.5f, 0.08f), new Vector2(160f, 52f), load.CloseForms).BackOnEscape = true;
        return load;
    }

    /// <summary>The cloud-load button: a cloud icon button that opens the form (or the warning).</summary>
    public static UiButton AddLoadButton(Engine engine, GameObject parent, CloudLoadData load, Vector2 anchor,
        Vector2? size = null, Vector2 shift = default)
    {
        // A null size means 220 by 70; a Vector2 with those values cannot be a default argument,
        // hence the nullable parameter.
        var button = Button(engine, parent, "CloudLoadButton", "Cloud", s_blue, anchor, size ?? new Vector2(220f, 70f),
            load.ClickOnLoadCloudData, shift);
        // Replaces the 28 that the Button helper sets.
        button.FontSize = 22f;
        button.Icon = "icon_cloud";
        return button;
    }

    /// <summary>The settings screen's "Sign in" / "Sign out" button.</summary>
    public static UiButton AddSignInButton(Engine engine, GameObject parent, Vector2 anchor, Vector2? size = null,
        Vector2 shift = default)
    {
        var button = Button(engine, parent, "CloudSignInButton", CloudSignInButton.SignInLabel, s_blue, anchor,
            size ?? new Vector2(220f, 70f), null, shift);
        // Unlike the button on the warning card, this one sets no signedIn callback, so it starts
        // no cloud load from here.
        button.GameObject.AddComponent<CloudSignInButton>(b => b.button = button);
        return button;
    }

    /// <summary>
    /// Returns the full-canvas form, which is the object to show or hide, and hands out the card,
    /// on which callers place their contents.
    /// </summary>
    private static GameObject Modal(Engine engine, GameObject parent, string name, Vector2 size, string title, out GameObject card)
    {
        var form = engine.CreateObject(name, parent, active: false);
        form.AddComponent<UiPanel>(p =>
        {
            p.Fill();
            p.BlocksField = true;
            p.SortingOrder = FormSortingOrder;
            p.Sprite = "white";
            p.Color = s_dim;
        });
        card = engine.CreateObject(name + "Card", form);
        card.AddComponent<UiPanel>(p =>
        {
            p.Place(new Vector2(0.5f, 0.5f), size);
            p.Color = s_card;
        });
        var heading = Text(engine, card, name + "Title", title, 38f, new Vector2(0.5f, 1f), new Vector2(size.X - 40f, 56f));
        // Both offsets move by the same 50, which lowers the heading without resizing it: its
        // 56-high box, centred on the card's top edge, goes from -28..28 to -78..-22. The icon's
        // -50 shift puts it on the same centre line, so change them together.
        heading.OffsetMin.Y -= 50f;
        heading.OffsetMax.Y -= 50f;
        heading.Bold = true;
        heading.Color = s_accent;
        var icon = engine.CreateObject(name + "Icon", card);
        icon.AddComponent<UiImage>(i =>
        {
            i.Sprite = "icon_cloud";
            i.Place(new Vector2(0f, 1f), new Vector2(44f, 44f), new Vector2(44f, -50f));
        });
        return form;
    }

    private static UiText Text(Engine engine, GameObject parent, string name, string text, float size, Vector2 anchor,
        Vector2 box, TextAlign align = TextAlign.Center) =>
        UiFactory.Text(engine, name, parent, text, anchor, box, size, align);

    /// <summary>
    /// A null onClick leaves the button without a handler, for callers that attach a component to
    /// it instead.
    /// </summary>
    private static UiButton Button(Engine engine, GameObject parent, string name, string label, Rgba color, Vector2 anchor,
        Vector2 size, Action? onClick, Vector2 shift = default)
    {
        var button = UiFactory.Button(engine, name, parent, label, anchor, size, color, 28f, shift);
        button.OnClick = onClick;
        return button;
    }
}
