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

    public void ToggleSignInButton()
    {
        if (home_screen?.Node.Find("startGame_btn") is { } start)
        {
            if (start.GetComponent<Engine.Ui.Selectable>() is { } b) b.Interactable = true;
            if (start.Find("text")?.GetComponent<Engine.Ui.Text>() is { } t) t.Value = "START";
        }
    }

    public void OpenSavedGame() { }
    public void ShowSaveSelectUI() { }
    public void DoShare() { }
    public void ShareScreenshot() { }

    private static void OpenPage(string address)
    {
        if (!string.IsNullOrEmpty(address)) Log.Info("page to open: " + address);
    }
}
