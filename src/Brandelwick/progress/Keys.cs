namespace Brandelwick;

/// <summary>Every preference key the game uses, beside the default that every reader passes.</summary>
public static class Keys
{
    public const string GameScore = "GameScore";
    public const int GameScoreDefault = 100;

    public const string PlayerNo = "PlayerNo";
    public const int PlayerNoDefault = 0;

    public const string LastMissionplayed = "LastMissionplayed";
    public const int LastMissionplayedDefault = 0;

    public const string StopPopup = "Stop Popup";
    public const int StopPopupDefault = 0;

    public const string GameWon = "Game Won";
    public const int GameWonDefault = 0;

    public const string Quality = "Quality";
    public const string QualityDefault = "High";

    public const string AudioVolume = "AudioVolume";
    public const int AudioVolumeDefault = 1;

    public const string isads = "isads";
    public const int isadsDefault = 0;

    public const string FirstTime = "FirstTime";
    public const int FirstTimeDefault = 0;

    /// <summary>Ownership keys hold 1 when owned.</summary>
    public const int BuyCarDefault = 0;

    /// <summary>Star keys read 4 when the mission has no result yet; 4 is never written.</summary>
    public const int StarDefault = 4;

    public const int IASSlotDefault = 0;

    public const int StarMissionCount = 20;
    public const int VehicleCount = 7;

    /// <summary>"StarM" + (mission + 1) for missions 0 to 19; null for any other mission.</summary>
    public static string? StarKey(int mission) =>
        mission >= 0 && mission < StarMissionCount ? "StarM" + (mission + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>"buyCar" + (index + 1) for vehicles 1 to 6; vehicle 0 is always owned and has no key.</summary>
    public static string? BuyCarKey(int vehicle) =>
        vehicle >= 1 && vehicle < VehicleCount ? "buyCar" + (vehicle + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>Rotation counter of a banner screen, by screen index (screen number minus one).</summary>
    public static string IASSlot(int screenIndex) =>
        "IAS_ADSlot_" + screenIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
