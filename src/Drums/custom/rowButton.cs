using Drums.Platform.Scenes;

namespace Drums.Custom;

/// <summary>One row of the saved-setups list: loads or deletes its own slot through the
/// controller in <see cref="CustomMenu.instance"/>. With no live controller a press does nothing.</summary>
public sealed class rowButton : Component
{
    /// <summary>The slot's JSON text, copied in when the row was made.</summary>
    public string json = "";

    /// <summary>The slot index (not the row's place in the list).</summary>
    public int id;

    public void loadJson() => CustomMenu.instance?.loadSetupTemplate(json);

    public void deleteSetup() => CustomMenu.instance?.deleteSetup(id);
}
