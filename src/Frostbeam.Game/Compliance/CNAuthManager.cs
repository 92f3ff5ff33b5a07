using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>
/// The compliance flow of the loading scene. Consent, real-name verification and play-time checks are not
/// wired yet: the flow lets the game start at once.
/// </summary>
public partial class CNAuthManager : Behaviour
{
    private Action? _onAuthFinish;

    /// <summary>Entry point of the loading scene; <paramref name="onFinsh"/> runs once every condition holds.</summary>
    public virtual void DoProgress2(bool isForceShiming, string[]? fangjia, string[]? shimingCity, Action onFinsh)
    {
        _onAuthFinish = onFinsh;
        _onAuthFinish?.Invoke();
    }
}
