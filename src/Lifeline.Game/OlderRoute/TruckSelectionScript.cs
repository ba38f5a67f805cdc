using Lifeline.Game.Economy;
using Lifeline.Runtime;

namespace Lifeline.Game.OlderRoute;

/// <summary>
/// Three coloured ambulances: orange is free, red and white are bought with cash through a dialog that slides
/// in; a second dialog says when the cash is short.
/// </summary>
public class TruckSelectionScript : Component
{
    public Camera? HudCamera;
    public UiText? totalEarningTxt;
    public SceneObject?[] lockedImage = new SceneObject?[2];
    public SceneObject? cashDialog, unlockDialog;
    public int Truck2Price, Truck3Price, Truck4Price;
    public int selectedBus;
    public AudioClip? selectSound, clickSound;
    public SceneObject?[] Details = new SceneObject?[3];
    public SceneObject? nextbutton;
    public SceneObject? leftButton, rightButton, backButton, selectButton, cashDialogButton, unlockDialogYesButton, unlockDialogNoButton;
    public SceneObject[] List = Array.Empty<SceneObject>();
    public bool isSelected, isLocked;
    /// <summary>The unlock dialog's question, which names the ambulance and its price.</summary>
    public UiText? unlockDialogText;
    bool nmbrofClicks;
    // The balance the cash label shows, so the label is rebuilt only when the balance moves.
    int shownBalance = int.MinValue;

    static int Balance => Prefs.GetInt("TotalEarning");

    protected override void OnFirstFrame()
    {
        if (totalEarningTxt != null) totalEarningTxt.Text = " $ " + Balance;
        Prefs.SetInt("AmbulanceOrange", 1);
        if (Prefs.GetInt("AmbulanceRed") == 0) lockedImage[0]?.SetActive(true);
        if (Prefs.GetInt("AmbulanceWhite") == 0) lockedImage[1]?.SetActive(true);
    }

    protected override void FrameStep()
    {
        int balance = Balance;
        if (totalEarningTxt != null && balance != shownBalance)
        {
            shownBalance = balance;
            totalEarningTxt.Text = " " + balance + " $";
        }
        // The back key does nothing on this screen, dialog or not: its buttons are the way out.
    }

    static void Play(SceneObject? dialog, string clip) => dialog?.GetComponent<Animation>()?.Play(clip);

    public void RedAmbulanceFun() => Select("AmbulanceRed", Truck2Price, 2, red: 1, white: 0, detail: 1, "red");
    public void WhiteAmbulanceFun() => Select("AmbulanceWhite", Truck3Price, 3, red: 0, white: 1, detail: 2, "white");

    void Select(string ownedKey, int price, int bus, int red, int white, int detail, string colour)
    {
        EngineLog.Write(Balance.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool owned = Prefs.GetInt(ownedKey) == 1;
        if (!nmbrofClicks && !owned)
        {
            if (Balance < price) Play(cashDialog, "ExitDown");
            else
            {
                selectedBus = bus;
                if (unlockDialogText != null) unlockDialogText.Text = $"Unlock the {colour} ambulance for $ {price}? It stays yours.";
                Play(unlockDialog, "ExitDown");
            }
        }
        if (owned)
        {
            Prefs.SetInt("Red", red); Prefs.SetInt("white", white); Prefs.SetInt("orange", 0);
            nextbutton?.SetActive(true);
        }
        ShowDetail(detail);
    }

    public void OrangeAmbulanceFun()
    {
        if (Prefs.GetInt("AmbulanceOrange") == 1)
        {
            Prefs.SetInt("Red", 0); Prefs.SetInt("white", 0); Prefs.SetInt("orange", 1);
            nextbutton?.SetActive(true);
        }
        ShowDetail(0);
        nextbutton?.SetActive(true);
    }

    /// <summary>
    /// Buys the ambulance of the dialog. The balance is checked again here, at the moment of the spend: it may
    /// have changed since the dialog opened, and a spend never leaves it below zero.
    /// </summary>
    public void UnlockYesbtnDlg()
    {
        int price;
        if (selectedBus == 2) price = Truck2Price;
        else if (selectedBus == 3) price = Truck3Price;
        else return;
        // The spend and the unlock are one step, so a killed run never keeps the one without the other.
        bool paid = false;
        Prefs.InOneStep(() =>
        {
            if (!Cash.TrySpend(price)) return;
            Prefs.SetInt(selectedBus == 2 ? "AmbulanceRed" : "AmbulanceWhite", 1);
            paid = true;
        });
        if (!paid)
        {
            Play(unlockDialog, "ExitUp");
            Play(cashDialog, "ExitDown");
            return;
        }
        nmbrofClicks = true;
        lockedImage[selectedBus == 2 ? 0 : 1]?.SetActive(false);
        if (selectedBus == 2) nextbutton?.SetActive(true);
        Play(unlockDialog, "ExitUp");
        if (selectedBus == 2)
        {
            Prefs.SetInt("AmbulanceRed", 1);
            Prefs.SetInt("Red", 1); Prefs.SetInt("white", 0); Prefs.SetInt("orange", 0);
        }
        else
        {
            Prefs.SetInt("AmbulanceWhite", 1);
            Prefs.SetInt("Red", 0); Prefs.SetInt("white", 1); Prefs.SetInt("orange", 0);
        }
        nextbutton?.SetActive(true);
    }

    public void UnlockNobtnDlg() => Play(unlockDialog, "ExitUp");
    public void CashOkbtnDlg() => Play(cashDialog, "ExitUp");

    public void NextButton()
    {
        SceneLoader.Load("Level Selection");
        if (HudCamera?.GetComponent<AudioSource>() is { } s) s.PlayOneShot(selectSound);
    }

    public void backbutton() => SceneLoader.Load(MainMenuScene.Name);

    void ShowDetail(int index)
    {
        for (int i = 0; i < Details.Length; i++) Details[i]?.SetActive(i == index);
    }
}
