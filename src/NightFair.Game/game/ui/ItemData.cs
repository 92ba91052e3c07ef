using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>One item description: the item's name (its picture and close-up bear it too) and its text.</summary>
public class ItemData
{
    public string sprite_name = "";
    public string text = "";
}

/// <summary>The ordered list of descriptions.</summary>
public class ItemDataList
{
    public List<ItemData> list = new();

    public int Count => list.Count;
    public ItemData this[int index] => list[index];
}

/// <summary>
/// The item description asset. Like the dialogue events it is data on a prefab
/// (content/prefabs/Items*.yaml) that a scene names as a template.
/// </summary>
public class ItemSetting : Behaviour
{
    public ItemDataList data = new();

    /// <summary>The text of the first description of this item, "" when there is none.</summary>
    public string TextOf(string item_name)
    {
        for (int i = 0; i < data.Count; i++)
            if (data[i].sprite_name == item_name) return data[i].text ?? "";
        return "";
    }
}

/// <summary>A bag icon that slides a row of item slots out and back in.</summary>
public class ItemBag : Behaviour
{
    public GameObject? bagbase;
    public SpriteWidget? bagicon;
    public BoxCollider2D? bagiconcol;
    public List<TweenPosition> items = new();
    public bool bagopen;

    public void OnBag()
    {
        Log.Debug("w");
        bagopen = !bagopen;
        if (bagiconcol is not null) bagiconcol.enabled = false;
        if (bagopen)
        {
            if (bagicon is not null) bagicon.enabled = false;
            bagbase?.SetActive(true);
            foreach (var t in items) t.PlayForward();
            StartRoutine(IBagMoveAfter());
        }
        else
        {
            if (bagicon is not null) bagicon.enabled = true;
            foreach (var t in items) t.PlayReverse();
            StartRoutine(IItemReverse());
        }
    }

    public IEnumerator IBagMoveAfter()
    {
        yield return new WaitForSeconds(0.1f);
        if (bagiconcol is not null) bagiconcol.enabled = true;
    }

    public IEnumerator IItemReverse()
    {
        yield return new WaitForSeconds(0.1f);
        bagbase?.SetActive(false);
        if (bagiconcol is not null) bagiconcol.enabled = true;
    }
}
