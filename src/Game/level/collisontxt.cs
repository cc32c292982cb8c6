using System.Globalization;

/// <summary>The collision label: shows the count one frame late, mapping the save-me jump to 8 back to 3 and the final 10 to 4.</summary>
public class collisontxt : Behaviour
{
    public int value;
    public Text? coltext;

    protected override void Update()
    {
        if (coltext.IsAlive()) coltext.Value = value.ToString(CultureInfo.InvariantCulture);
        var item = CollisionItem.CollisionItemref;
        var manager = item.IsAlive() ? item.triggerManager : null;
        if (!manager.IsAlive()) return;
        int c = manager.CollisionCount;
        if (c < 3) value = c;
        else if (c == 3) { }
        else if (c <= 9) value = 3;
        else value = 4;
    }
}
