namespace Frostbeam.Game.Config;

/// <summary>
/// Reserved for the client-upgrade flow. The prompt itself is <see cref="DialogUpgradeClient"/>; whoever
/// opens it sets its address, whether the upgrade is forced and what happens when the player declines.
/// </summary>
public class ClientUpgradeManager
{
}
