
namespace Frostbeam.Game.Tests.Compliance;

/// <summary>Plays the compliance screens as a first-time adult player: agrees, then gives a valid identity.</summary>
internal static class CompliancePlayer
{
    public const string Name = "张三";
    public const string AdultId = "110105199003011236";

    /// <summary>One look at the screens; call it every frame.</summary>
    public static void Step()
    {
        var auth = EngineObject.FindObjectOfType<CNAuthManager>();
        if (auth is null) return;
        if (auth.privaceWindow is { activeInHierarchy: true }) auth.tongyi();
        else if (auth.authObj is { activeInHierarchy: true } && auth.progressObj is { activeInHierarchy: false }
                 && auth.pcodeInputField!.text.Length == 0)
        {
            auth.pnameInputField!.text = Name;
            auth.pcodeInputField.text = AdultId;
            auth.auth();
        }
    }
}
