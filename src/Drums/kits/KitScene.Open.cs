using Drums.Platform.Scenes;

namespace Drums.Kits;

/// <summary>Opening a kit from its folder, as the scene list does when the kit is chosen.</summary>
public static partial class KitScene
{
    /// <summary>The scene-list entry of the kit in <paramref name="folder"/>: it reads the kit
    /// file each time the scene loads.</summary>
    public static Action<Scene> FromFolder(string folder) => scene => Open(scene, folder);

    /// <summary>
    /// Builds the kit in <paramref name="folder"/> into <paramref name="scene"/>. A kit file that
    /// cannot be used takes nothing down: one error line naming the file and the member, and a
    /// screen that says so, with the way back to the kit choice.
    /// </summary>
    public static void Open(Scene scene, string folder)
    {
        Kit kit;
        try
        {
            kit = Kit.Load(folder);
            if (kit.Scene != scene.Name)
                throw new KitDataException(kit.File, "scene", $"'{kit.Scene}' is not the scene this kit is opened as ('{scene.Name}').");
        }
        catch (KitDataException e)
        {
            scene.Services.Log.Error("Kit cannot be opened: " + e.Message);
            ShellScenes.BrokenKit(scene, e);
            return;
        }

        Build(scene, kit);
    }
}
