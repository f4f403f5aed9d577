using Rowfall.Online;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>What <see cref="HighscoreUi.AddTo"/> built, for the menu to bind its own controls to.</summary>
public sealed record HighscoreUiParts(
    DatabaseHighscore Client,
    HighscoreTableScreen TableScreen,
    GameObject ConfirmDialog,
    GameObject PopUp);
