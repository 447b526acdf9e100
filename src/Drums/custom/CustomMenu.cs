using Drums.App;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Custom;

/// <summary>
/// The drum scene's menu and customisation controller: the menu panels and edit mode (this
/// file), switching pieces and restoring arrangements (CustomMenu.Pieces.cs) and the saved
/// setups list (CustomMenu.Setups.cs). The operations that also involve the lessons
/// (toggleMenu, toggleLessonsMenu, stopLessons) belong here too and come with the lessons.
/// <para>Edit mode lives only in the store ("editMode", exactly 1 is on), because the pads read
/// it there on every touch. A panel is shown exactly while its object's own flag is set; no
/// operation keeps a copy of it.</para>
/// </summary>
public sealed partial class CustomMenu : Component
{
    private static CustomMenu? s_instance;

    public SceneObject buttonCustom = null!;

    /// <summary>Filled by the scene; no operation uses it.</summary>
    public SceneObject buttonFacebook = null!;

    /// <summary>May be left unset.</summary>
    public SceneObject? buttonDone;

    public SceneObject buttonSave = null!;

    public SceneObject buttonLoad = null!;

    public SceneObject buttonReset = null!;

    /// <summary>May be left unset.</summary>
    public SceneObject? textEdit;

    /// <summary>Content area of the saved-setups list; carries a <see cref="RectLayout"/>.</summary>
    public SceneObject loadContent = null!;

    public InputField inputName = null!;

    public SceneObject subMenu = null!;

    public SceneObject lessonsMenu = null!;

    public SceneObject customizationMenu = null!;

    public SceneObject modifyMenu = null!;

    public SceneObject loadMenu = null!;

    public SceneObject saveMenu = null!;

    public SceneObject customKick = null!;
    public SceneObject customExtraKick = null!;
    public SceneObject customSnare = null!;
    public SceneObject customTom1 = null!;
    public SceneObject customTom2 = null!;
    public SceneObject customTom3 = null!;
    public SceneObject customFloor = null!;
    public SceneObject customHiHatOpen = null!;
    public SceneObject customHiHatClosed = null!;
    public SceneObject customCrash = null!;
    public SceneObject customRide = null!;
    public SceneObject customBigSplash = null!;
    public SceneObject customCowbell = null!;
    public SceneObject customSticks = null!;

    public SceneObject customKickOff = null!;
    public SceneObject customExtraKickOff = null!;
    public SceneObject customSnareOff = null!;
    public SceneObject customTom1Off = null!;
    public SceneObject customTom2Off = null!;
    public SceneObject customTom3Off = null!;
    public SceneObject customFloorOff = null!;
    public SceneObject customHiHatOpenOff = null!;
    public SceneObject customHiHatClosedOff = null!;
    public SceneObject customCrashOff = null!;
    public SceneObject customRideOff = null!;
    public SceneObject customBigSplashOff = null!;
    public SceneObject customCowbellOff = null!;
    public SceneObject customSticksOff = null!;

    /// <summary>Holder whose direct children carry the pads' sound sources.</summary>
    public SceneObject audioStuff = null!;

    /// <summary>One row of the saved-setups list: a <see cref="rowButton"/> on top and a label
    /// at "Button/Text".</summary>
    public SceneTemplate setupRowTemplate = null!;

    /// <summary>The arrangement as the scene stood when this controller started; never changed.</summary>
    private DrumSetup? defaultSetup;

    /// <summary>The controller that list rows call: the first live one to start. A destroyed
    /// controller reads as none, so the next scene's controller takes over.</summary>
    public static CustomMenu? instance
    {
        get => s_instance is { IsAlive: true } ? s_instance : null;
        set => s_instance = value;
    }

    /// <summary>The captured default arrangement (null before the start step).</summary>
    internal DrumSetup? DefaultSetup => defaultSetup;

    protected override void Start()
    {
        instance ??= this;
        defaultSetup = CaptureSetup();
        Services.Prefs.SetInt(PrefKeys.EditMode, 0);
        buttonDone?.SetActive(false);
        textEdit?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    public void closeMenus()
    {
        subMenu.SetActive(false);
        customizationMenu.SetActive(false);
        lessonsMenu.SetActive(false);
    }

    public void toggleCustomMenu()
    {
        if (customizationMenu.ActiveSelf)
        {
            customizationMenu.SetActive(false);
            return;
        }

        customizationMenu.SetActive(true);
        subMenu.SetActive(false);
        lessonsMenu.SetActive(false);
    }

    /// <summary>Like <see cref="toggleCustomMenu"/>, and hides the edit indicator; edit mode
    /// itself stays as it is.</summary>
    public void toggleClosecustomizationMenu()
    {
        toggleCustomMenu();
        textEdit?.SetActive(false);
    }

    public void toggleModifyMenu()
    {
        if (modifyMenu.ActiveSelf)
        {
            modifyMenu.SetActive(false);
            return;
        }

        lessonsMenu.SetActive(false);
        subMenu.SetActive(false);
        customizationMenu.SetActive(false);
        modifyMenu.SetActive(true);
    }

    public void goEdit()
    {
        Services.Prefs.SetInt(PrefKeys.EditMode, 1);
        toggleCustomMenu();
        subMenu.SetActive(false);
        updateMenu();
    }

    public void goPlay(bool changeMenu)
    {
        Services.Prefs.SetInt(PrefKeys.EditMode, 0);
        if (changeMenu)
            toggleCustomMenu();
        subMenu.SetActive(false);
        updateMenu();
    }

    /// <summary>Brings the three edit-mode objects into line with the stored edit mode.</summary>
    internal void updateMenu()
    {
        var editing = Services.Prefs.GetInt(PrefKeys.EditMode, 0) == 1;
        buttonCustom.SetActive(!editing);
        buttonDone?.SetActive(editing);
        textEdit?.SetActive(editing);
    }

    public void goFB() => Services.UrlOpener.Open(Services.Settings.socialPageUrl);
}
