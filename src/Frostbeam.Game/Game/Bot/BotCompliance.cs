using System.Numerics;

namespace Frostbeam.Game.Game.Bot;

/// <summary>
/// Gets the bot past the start-up compliance screens as a player would: it taps "agree" on the privacy
/// window and fills the real-name form with a test identity of an adult (a well-formed number the
/// stand-in server accepts), all through the real pointer and typing path.
/// </summary>
public sealed class BotCompliance
{
    /// <summary>An adult's test number: region 110101, born 1990-01-01, sequence 001; the check character is computed.</summary>
    public static readonly string TestIdNumber = WithCheckCharacter("11010119900101001");
    public const string TestName = "测试玩家";

    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Action<PointerPhase, Vector2> _push;
    private readonly SceneLookup<CNAuthManager> _auth = new();
    private Vector2? _held;
    private int _formStep;
    private int _wait;

    public BotCompliance(Action<PointerPhase, Vector2> push) => _push = push;

    /// <summary>One frame of work; true while a compliance screen keeps the bot busy.</summary>
    public bool step()
    {
        if (_held is { } at)
        {
            _push(PointerPhase.Up, at);
            _held = null;
            return true;
        }
        var auth = _auth.Get();
        if (auth is null) return false;
        if (_wait > 0) { _wait--; return true; }

        if (auth.privaceWindow && auth.privaceWindow!.activeInHierarchy)
        {
            var agree = FindButton(auth.privaceWindow, "CNAuthManager.tongyi");
            if (agree is null) return false;
            Tap(agree.gameObject);
            _wait = 20;
            return true;
        }
        if (auth.authObj && auth.authObj!.activeInHierarchy)
        {
            if (auth.progressObj && auth.progressObj!.activeInHierarchy) return true; // the check is running
            switch (_formStep)
            {
                case 0: TypeInto(auth.pnameInputField, TestName); break;
                case 1: TypeInto(auth.pcodeInputField, TestIdNumber); break;
                default:
                    if (auth.authBtn is not null) Tap(auth.authBtn.gameObject);
                    _formStep = -1;
                    _wait = 60; // a failed check leaves the form up: start over after a while
                    break;
            }
            _formStep++;
            return true;
        }
        _formStep = 0;
        return false;
    }

    private void TypeInto(InputField? field, string text)
    {
        if (field is null) return;
        if (field.text == text) return;
        Tap(field.gameObject);
        EngineRuntime.Current.Input.PushText(text);
        _wait = 5;
    }

    private void Tap(GameObject element)
    {
        var rt = element.GetComponent<RectTransform>();
        Vector2 at;
        if (rt is null) at = new Vector2(element.transform.position.X, element.transform.position.Y);
        else
        {
            rt.GetWorldCorners(_corners);
            var c = (_corners[0] + _corners[2]) * 0.5f;
            at = new Vector2(c.X, c.Y);
        }
        _push(PointerPhase.Down, at);
        _held = at;
    }

    private static Button? FindButton(GameObject root, string call)
    {
        foreach (var b in root.GetComponentsInChildren<Button>())
            foreach (var pc in b.onClick.persistentCalls)
                if (pc.call == call) return b;
        return null;
    }

    /// <summary>Appends the check character of a mainland identity number to its first 17 digits.</summary>
    public static string WithCheckCharacter(string first17)
    {
        int[] factor = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
        const string check = "10X98765432";
        int sum = 0;
        for (int i = 0; i < 17; i++) sum += (first17[i] - '0') * factor[i];
        return first17 + check[sum % 11];
    }
}
