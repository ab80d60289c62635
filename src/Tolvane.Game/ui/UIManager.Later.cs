using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

// Thin entries for sharing and the cloud save, which come later: the
// dispatcher and the menus call them already, so those pieces only have to fill them in.
public sealed partial class UIManager
{
    public string followPage = "", ratePage = "", musicPage = "";

    public void ToggleHelpScreen()
    {
        if (help_screen != null) help_screen.Node.SetActive(!help_screen.Node.ActiveSelf);
    }

    public void DoShare() { }
    public void ShareScreenshot() { }

    private static void OpenPage(string address)
    {
        if (!string.IsNullOrEmpty(address)) Log.Info("page to open: " + address);
    }
}
