namespace Corvel.Game.Session;

/// <summary>
/// The notices the session writes itself. Texts with a Vietnamese and an English form are chosen by the
/// language when posted; single English texts are translated when the interface draws them.
/// </summary>
public static class SessionNotices
{
    public const string StandardReady =
        "The Command Core supplies alloy over time. Build a Tank Factory or Missile Factory and supply plants to deploy your army.";
    public const string MissionOneReadyVi =
        "Bình Minh Sao Lục sẵn sàng: người chơi có 10.000 hợp kim, AI địch có kinh tế tăng trưởng gấp 5 lần.";
    public const string MissionOneReadyEn =
        "Mirrow Dawn ready: player has 10,000 alloy, the enemy AI has 5x economic growth.";

    public const string ManualInspectVi = "Đã mở MANUAL INSPECT. Hãy tự chọn xe và ra lệnh di chuyển.";
    public const string ManualInspectEn = "MANUAL INSPECT opened. Select vehicles and issue movement orders.";
    public const string PlaytestStartedVi = "Đã bắt đầu bài test di chuyển. Mỗi xe nhận lệnh riêng.";
    public const string PlaytestStartedEn = "Movement test started. Every vehicle has an individual order.";
    public const string PlaytestStoppedVi = "Đã dừng test và reset trận đấu.";
    public const string PlaytestStoppedEn = "Movement test stopped and match reset.";

    /// <summary>Graphics presets 0 Low, 1 Medium, 2 High: Vietnamese and English notices.</summary>
    public static readonly string[] GraphicsPresetVi = ["Đồ họa thấp đã bật.", "Đồ họa trung bình đã bật.", "Đồ họa cao đã bật."];
    public static readonly string[] GraphicsPresetEn = ["Low graphics enabled.", "Medium graphics enabled.", "High graphics enabled."];

    /// <summary>Colour themes by <see cref="ColorThemeMode"/>.</summary>
    public static readonly string[] Theme = ["Military graphics enabled.", "Cartoon graphics enabled.", "Anime Fantasy graphics enabled."];

    /// <summary>Every notice written in Vietnamese; the interface's translation must leave each as it is.</summary>
    public static IEnumerable<string> Vietnamese =>
        [MissionOneReadyVi, ManualInspectVi, PlaytestStartedVi, PlaytestStoppedVi, .. GraphicsPresetVi];
}
