namespace Brandelwick;

/// <summary>The maker's games installed on the phone, as the package-list plug-in reports them.</summary>
internal static class InstalledGames
{
    /// <summary>Refills <paramref name="installed"/> from the plug-in; a failing bridge throws its JavaException.</summary>
    public static void Update(List<string> installed, Action<string> trace)
    {
        trace("Updating Installed packages!");
        installed.Clear();
        string first = JarLoader.GetPackageList("com.quorvin.");
        string second = JarLoader.GetPackageList("com.telsk.");
        if (string.IsNullOrEmpty(first) && string.IsNullOrEmpty(second))
        {
            trace("Installed package list was null or empty!");
            return;
        }
        AddPackages(installed, first);
        AddPackages(installed, second);
    }

    private static void AddPackages(List<string> installed, string? result)
    {
        if (string.IsNullOrEmpty(result)) return;
        string list = result.Trim();
        // The plug-in ends the list with a separator.
        if (list.Length > 0) list = list[..^1];
        var pieces = list.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            Engine.Log.Info("Installed package array length was 0");
            return;
        }
        foreach (var piece in pieces)
        {
            // A blank name would be found in every address and hide every banner.
            string name = piece.Trim();
            if (name.Length > 0) installed.Add(name);
        }
    }

    /// <summary>Whether a store address names one of the installed games.</summary>
    public static bool Contains(List<string> installed, string adUrl)
    {
        foreach (var app in installed)
            if (app.Length > 0 && adUrl.Contains(app, StringComparison.Ordinal)) return true;
        return false;
    }
}
