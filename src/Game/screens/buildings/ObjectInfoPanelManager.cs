/*
 * Shows one modal information screen from two sources: the selected building if there is one,
 * otherwise the catalogue item held in SharedData. ShowScreen picks the source and runs the show
 * sequence; both fill methods clear the rows, set title, picture and description, and pass their
 * list to SetInfoBoxData. That method writes the rows and, for a selected building, adds live
 * values by family: a scheduled countdown or a single refresh. Build has to run first, since it
 * assigns the picture and description and has the row lists filled.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>
/// The information screen of a building, opened by the management menu's info key (the selected
/// building) or by the shop (a catalogue item, when nothing is selected): title with name and
/// level, picture, the building's label/value rows and its description. A cash collector's time to
/// its next bonus keeps counting while the screen is open; the city block's cash and weed rows are
/// refreshed when it opens. A modal screen of the hub (<see cref="E_ScreenType.ObjectInfo"/>).
/// </summary>
public sealed class ObjectInfoPanelManager : ModalScreenManager
{
    public override E_ScreenType? HubScreenType => E_ScreenType.ObjectInfo;
    public const string SequenceId = "ObjectInfoScreen[SHOW]";
    public const int RowSlots = 5;

    public Image panelObjectImage = null!;
    public Label descriptionInfoBox = null!;
    public readonly List<GameObject> detailObjectList = new();
    public readonly List<GameObject> separatorObjectList = new();
    /// <summary>
    /// Slot i shows entry i of the list given to ShowRows, so the live updates below can address a
    /// row by its index in buildingInfoList.
    /// </summary>
    public readonly List<(Label prefix, Label value)> detailList = new();
    /// <summary>
    /// The running countdown, kept so that a refill can stop it before starting another.
    /// </summary>
    private TaskHandle? _realtimeHandle;

    protected override string ShowSequenceId => SequenceId;
    protected override float ShowAlphaFrom => 0.8f;

    public override void ShowScreen(bool p_state)
    {
        // Set before the fill, because the countdown started there loops only while IsShown is
        // true.
        IsShown = p_state;
        // The selection is read on closing as well as on opening: with a building selected the
        // screen just closes, without one the shop comes back.
        if (BuilderSystem.CurrentBuildingSelected != null)
        {
            PlaySound(p_state ? "OpenDialogue" : "CloseDialogue");
            if (p_state) InitObjectInfoPanel();
            PlayShowSequence(p_state);
            return;
        }
        if (p_state)
        {
            ShowShopInfoScreen();
            PlayShowSequence(true);
            return;
        }
        PlayShowSequence(false);
        Scheduler.Current?.Start(C_ReopenShop(), new TaskOptions { Owner = GameObject, Name = "reopen the shop" });
    }

    private static IEnumerator C_ReopenShop()
    {
        // Gives the hide sequence a quarter of a second before the shop is shown.
        yield return new WaitSeconds(0.25);
        ScreensManager.Instance?.ShowScreen(E_ScreenType.Shop, true);
    }

    private void HideRows()
    {
        ShowRows(Array.Empty<ObjectInfoItem>(), detailObjectList, separatorObjectList, detailList);
    }

    private static string Title(string name, string level) =>
        LocalizationManager.GetKeyValue("object_info_screen_title").Replace("%building_name%", name).Replace("%building_level%", level);

    public void InitObjectInfoPanel()
    {
        // Cleared before the null check, so that without a selection no rows of the previous
        // building remain.
        HideRows();
        var b = BuilderSystem.CurrentBuildingSelected;
        if (b == null) return;
        panelTitleLabel.Text = Title(b.buildingName ?? "", b.BuildingLevel.ToString(CultureInfo.InvariantCulture));
        SetPicture(b.buildingImage);
        SetInfoBoxData(b.buildingInfoList);
        descriptionInfoBox.Text = b.buildingDescription ?? "";
    }

    public void ShowShopInfoScreen()
    {
        HideRows();
        var item = SharedData.shopBuildingInfoData;
        if (item == null) return;
        var kind = item.buildingType.ToString();
        // A catalogue item is not built yet, so its title shows level 1.
        panelTitleLabel.Text = Title(LocalizationManager.GetKeyValue(kind + "_building_name"), "1");
        SetPicture(BuilderSystem.Instance?.buildingsDatabase?.GetBuildingSprite(item.buildingType));
        descriptionInfoBox.Text = LocalizationManager.GetKeyValue(kind + "_info_building_description");
        SetInfoBoxData(item.infoList);
    }

    private void SetPicture(Sprite? sprite)
    {
        // A null sprite hides the image object and leaves its old sprite in place.
        if (sprite != null) panelObjectImage.Sprite = sprite;
        panelObjectImage.GameObject.SetActive(sprite != null);
    }

    public void SetInfoBoxData(List<ObjectInfoItem> p_buildingInfoList)
    {
        ShowRows(p_buildingInfoList, detailObjectList, separatorObjectList, detailList);
        var b = BuilderSystem.CurrentBuildingSelected;
        // Shop items stop here: their rows stay as listed, with no live values.
        if (b == null) return;
        switch (BuildingKinds.Of(b.buildingType)?.Family)
        {
            case BuildingFamily.CashCollector:
                // A countdown sleeps a second between passes, so one from a screen closed and
                // reopened within that second would still be alive and would write the same row
                // twice.
                _realtimeHandle?.Kill();
                _realtimeHandle = Scheduler.Current?.Start(C_UpdateRealtimeHeadquarterValue(), new TaskOptions { Owner = GameObject, Late = true, Name = "cash bonus countdown" });
                break;
            case BuildingFamily.CityBlock:
                UpdateCityBlockInfoData();
                break;
        }
    }

    public IEnumerator C_UpdateRealtimeHeadquarterValue()
    {
        // ends with the screen (shown from the frame it is filled, before its canvas wakes)
        while (IsShown)
        {
            // Read anew on each pass, so the countdown ends when the selection is cleared.
            var b = BuilderSystem.CurrentBuildingSelected;
            if (b == null || detailList.Count < 3) yield break;
            if (b.ProduceTimeLeft > 0)
            {
                b.UpdateCashCollectorProduceTimeInfo();
                // The time is the third row, index 2; the building rewrites its own list entry
                // first and the label then copies it.
                if (b.buildingInfoList.Count > 2) detailList[2].value.Text = b.buildingInfoList[2].objectInfoValue;
                yield return new WaitSeconds(1);
            }
            else
            {
                // Exactly 0 means the bonus is ready; a negative value leaves the row as filled.
                // Either way the countdown ends.
                if (b.ProduceTimeLeft == 0) detailList[2].value.Text = LocalizationManager.GetKeyValue("collect_now");
                yield break;
            }
        }
    }

    public void UpdateCityBlockInfoData()
    {
        var b = BuilderSystem.CurrentBuildingSelected;
        if (b == null) return;
        b.UpdateCityBlockInfo();
        // Only the fourth and fifth rows change. Both counts bound the loop: with four entries in
        // buildingInfoList, index 3 is written and index 4 is skipped.
        for (var i = 3; i <= 4 && i < b.buildingInfoList.Count && i < detailList.Count; i++)
            detailList[i].value.Text = b.buildingInfoList[i].objectInfoValue;
    }

    // ---- building the screen ----

    /// <summary>Builds the screen, hidden, on its own canvas at the root of <paramref name="scene"/>.</summary>
    public static ObjectInfoPanelManager Build(Scene scene)
    {
        var frame = BeginFrame(new ObjectInfoPanelManager(), "ObjectInfoScreen", scene, new Vector2(1160, 1200), spacing: 26);
        var m = (ObjectInfoPanelManager)frame.Manager;
        var panel = frame.Panel;
        m.panelObjectImage = AddPictureAndRows(panel, RowSlots, m.detailObjectList, m.separatorObjectList, m.detailList);
        m.descriptionInfoBox = UIBuilder.Label(panel.GameObject, "Description", "", "body");

        return frame.Finish<ObjectInfoPanelManager>();
    }
}
