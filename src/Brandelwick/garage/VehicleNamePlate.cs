using System.Globalization;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick;

/// <summary>
/// The name of the vehicle on show and its place in the line-up ("2 / 7"), following the garage's
/// browsing. The texts are made once, so a frame only compares an index.
/// </summary>
public class VehicleNamePlate : Component
{
    public MainMenu_handler? menu;
    public Text? Name_text;
    public Text? Count_text;

    private string[] _names = System.Array.Empty<string>();
    private string[] _counts = System.Array.Empty<string>();
    private int _shown = -1;

    protected override void OnCreated()
    {
        int n = VehicleCatalog.Names.Length;
        _names = new string[n];
        _counts = new string[n];
        for (int i = 0; i < n; i++)
        {
            _names[i] = VehicleCatalog.Names[i].ToUpperInvariant();
            _counts[i] = (i + 1).ToString(CultureInfo.InvariantCulture) + " / " + n.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnFrame()
    {
        if (menu == null) return;
        int index = menu.Player_no;
        if (index == _shown) return;
        _shown = index;
        bool known = index >= 0 && index < _names.Length;
        if (Name_text != null) Name_text.Value = known ? _names[index] : "";
        if (Count_text != null) Count_text.Value = known ? _counts[index] : "";
    }
}
