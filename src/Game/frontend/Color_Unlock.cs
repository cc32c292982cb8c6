/// <summary>
/// The unlock button over one locked paint swatch: 100 coins open it for good, for every vehicle of every class.
/// Slot N's mark is the key made of the digit N, holding 1 once bought. <see cref="Color_Unlock1"/> to
/// <see cref="Color_Unlock9"/> are the nine slots.
/// </summary>
public abstract class ColorUnlock : Behaviour
{
    public const int Price = 100;

    /// <summary>The lock overlay on the swatch.</summary>
    public GameObject? Lock;
    /// <summary>The panel offered when coins run short.</summary>
    public GameObject? Shop;
    /// <summary>The swatch button itself, disabled while locked.</summary>
    public GameObject? main_obj;
    /// <summary>The home screen's coin label (MainUtility.instance.coins_text); the screen wires it.</summary>
    public Text? coins_text;

    /// <summary>1 to 9.</summary>
    public abstract int Slot { get; }

    public string UnlockKey => PrefKeys.ColorSlot(Slot);

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(UnlockKey) == PrefValues.Marked) Open();
    }

    /// <summary>Called by the unlock button: pays and opens the swatch, or offers the shop when coins run short.</summary>
    public void select()
    {
        if (MainUtility.Coins < Price)
        {
            if (Shop.IsAlive()) Shop.SetActive(true);
            return;
        }
        MainUtility.Coins -= Price;
        if (coins_text.IsAlive()) coins_text.Value = MainUtility.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Open();
    }

    private void Open()
    {
        if (Lock.IsAlive()) Lock.SetActive(false);
        if (main_obj.IsAlive() && main_obj.GetComponent<Button>() is { } b) b.Interactable = true;
        GameObject.SetActive(false);
        PlayerPrefs.SetInt(UnlockKey, PrefValues.Marked);
    }
}

public class Color_Unlock1 : ColorUnlock { public override int Slot => 1; }
public class Color_Unlock2 : ColorUnlock { public override int Slot => 2; }
public class Color_Unlock3 : ColorUnlock { public override int Slot => 3; }
public class Color_Unlock4 : ColorUnlock { public override int Slot => 4; }
public class Color_Unlock5 : ColorUnlock { public override int Slot => 5; }
public class Color_Unlock6 : ColorUnlock { public override int Slot => 6; }
public class Color_Unlock7 : ColorUnlock { public override int Slot => 7; }
public class Color_Unlock8 : ColorUnlock { public override int Slot => 8; }
public class Color_Unlock9 : ColorUnlock { public override int Slot => 9; }
