using Prismhop.Engine;
using Prismhop.Services;

/// <summary>
/// Makes the game-services buttons under its object usable only while the player is signed in,
/// so a button that would do nothing looks it; checked each time the object is shown.
/// </summary>
public class SignedInOnly : Component
{
    protected override void OnActivate()
    {
        bool signedIn = ServiceHub.Games.LocalPlayer.IsSignedIn;
        foreach (var button in Object.GetAllInChildren<UiButton>(includeInactive: true)) button.Interactable = signedIn;
    }
}
