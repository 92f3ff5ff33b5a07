
namespace Frostbeam.Game.Shell;

/// <summary>The settings overlay of the level screen: a button that opens a panel of switches, and its close button.</summary>
public class SettingsPanel : Behaviour
{
    /// <summary>The panel with the music, sound, vibration and language controls; hidden until opened.</summary>
    public GameObject? panel;

    public bool isOpen => panel && panel!.activeSelf;

    public void open()
    {
        if (panel) panel!.SetActive(true);
    }

    public void close()
    {
        if (panel) panel!.SetActive(false);
    }

    protected override void Update()
    {
        // The back key closes the panel before it can reach anything below.
        if (isOpen && Input.GetKeyDown(KeyCode.Escape)) close();
    }
}
