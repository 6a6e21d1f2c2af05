using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The state every scene shares: counters the level steps and their drag and zone scripts pass to each
/// other, the chosen paint colours, the praise rotation and the name of the scene to load next.
/// Lives from first use until the process ends; nothing is saved.
/// </summary>
public sealed class GameManager
{
    static GameManager? _instance;

    public static GameManager Instance => _instance ??= new GameManager();

    /// <summary>Tests start each playthrough from a fresh process's state.</summary>
    internal static void ResetForTests() => _instance = null;

    /// <summary>
    /// The state a level picked in the grown-ups' corner starts from: that of a fresh launch, except
    /// what this run has really chosen or said (the painting level's colours, the praise rotation).
    /// </summary>
    internal static void StartPicked(string scene)
    {
        var old = _instance;
        var fresh = new GameManager { sceneNumber = scene };
        if (old != null)
        {
            fresh.clr1 = old.clr1;
            fresh.clr2 = old.clr2;
            fresh.snd = old.snd;
        }
        _instance = fresh;
    }

    // ---- from here to HandObject: kept so the shared state has its whole list of fields with their first
    // values, not for the code; no game script reads them ----

    public bool b_FirstTimeGame, b_IsFirstTime, b_ratingDialogShown, b_OneDirtDone, b_TwoDirtDone, b_ThreeDirtDone,
        b_FourDirtDone, b_FiveDirtDone, b_SixDirtDone, b_DirstCompleted, b_SecondTyreDone, b_ThirdTyreDone,
        b_FirstTyreDone, b_AllTyreDone, b_SoapFirstPos, b_SoapCompleted, b_SoapUpdateStopper, b_WaterShowerDone,
        b_WaterShowerFirst, b_WaterCompleted, b_TowelDone, b_TowelCompleted, b_ShinerDone, b_ShinerCompleted,
        b_CrackFirstDone, b_CrackSecondDone, b_AllCrackDone, b_ExitDialogEnable, b_BtnEnabled;
    public Vector3 v_LastPosition, v_CurrentPosition;
    public int i_TruckNo = 1;
    public int i_TruckColorNo = 3;
    public int i_SelectedCar = 1;
    public int i_SelectedColor = 1;
    public int i_SelectedSticker, i_SelectedAddon, i_SelectedLight;
    public int i_SelectedTyre = 1;
    public int i_SelectedSmiley, i_SelectedBg;
    public float f_StickerX, f_StickerY, f_SmileyX, f_SmileyY, f_AddonX, f_AddonY, f_SoapDummyValue, f_ShowerDummyValue;
    public string s_DialogObjectName = "";
    public bool isCarrotEnabled;
    public GameObject? HandObject;

    // ---- what the levels, the praise and the loading screen pass to each other ----

    /// <summary>The level's main progress counter.</summary>
    public int count;
    /// <summary>The level's second counter; each level names what it counts (`scene4.CameraStage`, `scene5.ViewsDone` ...).</summary>
    public int counter;
    /// <summary>First and second paint choice of the painting level.</summary>
    public int clr1 = 1;
    public int clr2 = 1;
    /// <summary>Praise rotation index, 1..9; never reset.</summary>
    public int snd = 1;
    /// <summary>Kept with the whole list of fields, not for the code: no game script reads them.</summary>
    public bool cement, arrow1, arrow2, arrow3, arrow4, arrow5, arrow6;
    /// <summary>Level 2: the tool is armed for its first / second target.</summary>
    public bool p1, p2;
    /// <summary>Cleared by the loading screen as the interstitial is asked for; kept with the list, no game script reads it.</summary>
    public bool currentaddnumber;
    /// <summary>Name of the scene the loading screen loads next; none until the first hand-over.</summary>
    public string? sceneNumber;
}
