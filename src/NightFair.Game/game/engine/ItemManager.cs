using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// The item bar: a row of boxes, each holding at most one item, and the selection the stage scripts
/// test (<see cref="item_state"/>: the item's name and "_use" when selected, "_up" when viewed).
/// </summary>
public class ItemManager : Behaviour
{
    public ItemSetting? item_setting;
    /// <summary>The boxes in order; each has a child "Item" (the picture), a child "ItemSelect" (the frame) and a 2D collider.</summary>
    public List<GameObject> item_box = new();
    /// <summary>Where the item pictures are: an item named "duck" shows the picture folder + "duck".</summary>
    public string sprite_folder = "stages/items/";

    public List<SpriteWidget?> item_sprite { get; set; } = new();
    public List<GameObject?> item_select { get; set; } = new();
    public List<string> box_state { get; set; } = new();
    public string item_state = "";
    public int pre_item_state = -1;

    public void InitItem()
    {
        item_sprite = new List<SpriteWidget?>();
        item_select = new List<GameObject?>();
        box_state = new List<string>();
        foreach (var box in item_box)
        {
            var picture = box.transform.Find("Item")?.gameObject.GetComponent<SpriteWidget>();
            var frame = box.transform.Find("ItemSelect")?.gameObject;
            item_sprite.Add(picture);
            item_select.Add(frame);
            box_state.Add("none");
            if (picture is not null) picture.enabled = false;
            frame?.SetActive(false);
            SetCollider(box, false);
        }
    }

    static void SetCollider(GameObject box, bool on)
    {
        var c = box.GetComponent<Collider2D>();
        if (c is not null) c.enabled = on;
    }

    bool IsFree(int i) => item_sprite[i] is not { enabled: true };

    /// <summary>Puts the item into the first free box; with <paramref name="use"/> it is selected at once.</summary>
    public void ItemEnable(string item_name, bool use)
    {
        int box = -1;
        for (int i = 0; i < item_sprite.Count; i++)
            if (IsFree(i)) { box = i; break; }
        if (box < 0)
        {
            Log.Debug("その番号のアイテムはデータに存在しません");
            return;
        }
        box_state[box] = item_name;
        var picture = item_sprite[box];
        if (picture is not null)
        {
            picture.spriteName = sprite_folder + item_name;
            picture.enabled = true;
        }
        SetCollider(item_box[box], true);
        if (use) ChangeItemState(box, "use");
    }

    /// <summary>Empties the first box holding the item and clears the selection, whichever box it was on.</summary>
    public void ItemDisable(string item_name)
    {
        int box = box_state.IndexOf(item_name);
        if (box < 0)
        {
            Log.Debug("その番号のアイテムはボックスに存在しません");
            return;
        }
        ChangeItemState(box, "none");
        box_state[box] = "none";
        if (item_sprite[box] is { } picture) picture.enabled = false;
        SetCollider(item_box[box], false);
    }

    /// <summary>"none" clears, "use" selects, "up" views; anything else is a tap: select, view, deselect.</summary>
    public void ChangeItemState(int box_num, string state)
    {
        Log.Debug(box_state[box_num]);
        foreach (var f in item_select) f?.SetActive(false);
        string suffix;
        switch (state)
        {
            case "none":
                item_state = "";
                pre_item_state = -1;
                return;
            case "use": suffix = "_use"; break;
            case "up": suffix = "_up"; break;
            default:
                if (pre_item_state != box_num) suffix = "_use";
                else if (item_state == box_state[box_num] + "_up")
                {
                    item_state = "";
                    pre_item_state = -1;
                    return;
                }
                else suffix = "_up";
                break;
        }
        item_state = box_state[box_num] + suffix;
        item_select[box_num]?.SetActive(true);
        pre_item_state = box_num;
    }

    /// <summary>Empties every box and clears the selection.</summary>
    public void ItemAllReset()
    {
        item_state = "";
        pre_item_state = -1;
        for (int i = 0; i < item_box.Count && i < box_state.Count; i++)
        {
            item_select[i]?.SetActive(false);
            box_state[i] = "none";
            if (item_sprite[i] is { } picture) picture.enabled = false;
            SetCollider(item_box[i], false);
        }
    }
}
