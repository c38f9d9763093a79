using System.Globalization;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The main menu's three save slots: each card shows its place, money, vehicles and time played; Play (New in an
/// empty slot) switches to that slot and plays; Delete asks first, then removes the slot's progress and its
/// backup. The big Play button plays the slot played last.
/// </summary>
public sealed class SlotMenu : Component
{
    public MenuScript? menu;

    /// <summary>The cards' panel; hidden in a run without slots.</summary>
    public SceneObject? panel;

    /// <summary>Per slot, 0 to 2: the card, its heading, its two lines, its Play and Delete buttons.</summary>
    public Panel[] cards = [];
    public TextLabel[] titles = [];
    public TextLabel[] details = [];
    public TextLabel[] played = [];
    public ScreenButton[] playButtons = [];
    public SceneObject[] deleteButtons = [];

    /// <summary>The question before a delete, and the menu hidden behind it.</summary>
    public SceneObject? confirm;
    public TextLabel? confirmText;
    public SceneObject? behind;

    private static readonly Rgba Chosen = new(1f, 0.83f, 0.3f, 0.95f);
    private static readonly string[] VehicleKeys = ["ind1", "ind2", "ind3", "ind4"];

    private int asking;

    /// <summary>The slot a delete waits for confirmation of; 0 when none.</summary>
    public int Asking => asking;

    protected override void OnSceneStart()
    {
        confirm?.SetActive(false);
        panel?.SetActive(Runtime.Slots != null);
        Refresh();
    }

    /// <summary>Button operation (its argument is the slot): switches to the slot and plays it, a new game if it is empty.</summary>
    public void PlaySlot(int slot)
    {
        if (Runtime.Slots == null || asking != 0)
        {
            return;
        }
        if (slot != Runtime.Slot)
        {
            Switch(() => Runtime.UseSlot(slot));
        }
        menu?.Play();
    }

    /// <summary>Button operation (its argument is the slot): asks whether to delete it.</summary>
    public void DeleteSlot(int slot)
    {
        if (Runtime.Slots == null || !HasProgress(slot))
        {
            return;
        }
        asking = slot;
        if (confirmText != null)
        {
            confirmText.Text = string.Create(CultureInfo.InvariantCulture, $"Delete slot {slot}?\n{Describe(slot)}\nIts progress and its backup are gone for good.");
        }
        behind?.SetActive(false);
        confirm?.SetActive(true);
    }

    /// <summary>Button operation: deletes the slot asked about.</summary>
    public void ConfirmDelete()
    {
        int slot = asking;
        KeepSlot();
        if (slot == 0 || Runtime.Slots == null)
        {
            return;
        }
        if (slot == Runtime.Slot)
        {
            Switch(() => Runtime.DeleteSlot(slot));
        }
        else
        {
            Runtime.DeleteSlot(slot);
        }
        Refresh();
    }

    /// <summary>Button operation: keeps the slot; back to the menu.</summary>
    public void KeepSlot()
    {
        asking = 0;
        confirm?.SetActive(false);
        behind?.SetActive(true);
    }

    /// <summary>Reads every slot's summary again (at the menu's start and after a change, never per frame).</summary>
    public void Refresh()
    {
        var slots = Runtime.Slots;
        for (int i = 0; i < titles.Length; i++)
        {
            int slot = i + 1;
            bool empty = slots == null || !HasProgress(slot);
            bool active = slots != null && slot == Runtime.Slot;
            titles[i].Text = empty ? $"Slot {slot}" : $"Slot {slot} · {Place(slot)}";
            if (empty)
            {
                details[i].Text = "Empty";
                played[i].Text = "A new game starts here";
            }
            else
            {
                var (money, vehicles) = Progress(slot);
                details[i].Text = string.Create(CultureInfo.InvariantCulture, $"Money {MoneySave.FormatMoney(money)} · {Vehicles(vehicles)}");
                played[i].Text = PlayStatistics.FormatDuration(SecondsPlayed(slot)) + " played";
            }
            if (i < playButtons.Length)
            {
                playButtons[i].Text = empty ? "New" : "Play";
            }
            if (i < deleteButtons.Length)
            {
                deleteButtons[i].SetActive(!empty);
            }
            if (i < cards.Length)
            {
                cards[i].Border = active ? Chosen : null;
            }
        }
    }

    /// <summary>
    /// Whether a slot holds a game: a place or statistics saved, or anything in the ledger. A slot only looked
    /// at from the menu has stored settings too, all naught, and still counts as empty.
    /// </summary>
    private bool HasProgress(int slot)
    {
        var slots = Runtime.Slots!;
        if (slots.IsEmpty(slot) && slot != Runtime.Slot)
        {
            return false;
        }
        var folder = slots.Folder(slot);
        if (File.Exists(folder.PathOf(SaveSystem.FileName)) || File.Exists(folder.PathOf(PlayStatistics.FileName)))
        {
            return true;
        }
        var store = slot == Runtime.Slot ? Runtime.Settings : slots.Peek(slot);
        foreach (var key in ProgressKeys)
        {
            if (store.GetInt(key) != 0)
            {
                return true;
            }
        }
        return false;
    }

    private static readonly string[] ProgressKeys = ["pox", "Wood", "Stone", "Gold", "ind1", "ind2", "ind3", "ind4", "ind5", "ind6", "mis1", "mis2", "mis3"];

    /// <summary>One line for the question: place, money, vehicles, time.</summary>
    private string Describe(int slot)
    {
        var (money, vehicles) = Progress(slot);
        return string.Create(CultureInfo.InvariantCulture,
            $"{Place(slot)} · money {MoneySave.FormatMoney(money)} · {Vehicles(vehicles)} · {PlayStatistics.FormatDuration(SecondsPlayed(slot))} played");
    }

    private static string Vehicles(int n) => n switch
    {
        0 => "no vehicles",
        1 => "1 vehicle",
        _ => n.ToString(CultureInfo.InvariantCulture) + " vehicles",
    };

    /// <summary>The slot being played is read live (its last frame may not be on disk yet); the others from their files.</summary>
    private (int Money, int Vehicles) Progress(int slot)
    {
        var store = slot == Runtime.Slot ? Runtime.Settings : Runtime.Slots!.Peek(slot);
        int vehicles = 0;
        foreach (var key in VehicleKeys)
        {
            vehicles += store.GetInt(key) == 1 ? 1 : 0;
        }
        return (store.GetInt("pox"), vehicles);
    }

    /// <summary>Where Play would start: the saved place's scene, else the island or, once reached, the city.</summary>
    private string Place(int slot)
    {
        var folder = Runtime.Slots!.Folder(slot);
        var path = folder.PathOf(SaveSystem.FileName);
        try
        {
            if (File.Exists(path) && PlayerData.TryDecode(File.ReadAllBytes(path), out var data, out _))
            {
                switch (data.l)
                {
                    case "ToIsland1": return "Island";
                    case "City": return "City";
                    case "ToHome1": return "Home";
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var store = slot == Runtime.Slot ? Runtime.Settings : Runtime.Slots.Peek(slot);
        return store.GetInt("ind6") != 0 ? "City" : "Island";
    }

    private double SecondsPlayed(int slot)
    {
        if (slot == Runtime.Slot && SaveSystem.instance?.GetComponent<PlayRecord>() is { } live && Alive(live))
        {
            return live.Stats.SecondsPlayed;
        }
        return PlayRecord.Read(Runtime.Slots!.Folder(slot), Log).SecondsPlayed;
    }

    /// <summary>
    /// Switches the progress under the menu: its ledger writes its values to the old slot as it goes, and a
    /// new one reads the new slot's, so no value of one slot ends up in another.
    /// </summary>
    private void Switch(Action change)
    {
        var old = menu?.MoneySave;
        if (SceneObject.Alive(old))
        {
            Runtime.Destroy(old!);
        }
        var keeper = Travel.Keeper;
        if (keeper != null)
        {
            keeper.saved = false;
        }
        change();
        var fresh = Runtime.Scenes.Active!.CreateObject("MoneySave");
        fresh.AddComponent<MoneySave>();
        if (menu != null)
        {
            menu.MoneySave = fresh;
        }
    }
}
