/*
 * Opens a close-up by moving it to this object's place and closes it by putting it back at the
 * position recorded when it was registered; no view is activated or deactivated. InitUpscreen must
 * run first, since Show, Change and Back find views by name among those it registers. up_data
 * holds the names of the open views with the visible one last, while now_up and prev_up mirror its
 * last two entries.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>
/// The close-up views and the stack of open ones. The views are the children of this object (and of
/// its child "Common"); an open view stands at this object's place, the others at their home.
/// </summary>
public class UpscreenManager : Behaviour
{
    public List<GameObject> objects = new();
    /// <summary>
    /// Parallel to objects: positions[i] is the home of objects[i], so the two lists may only grow
    /// or shrink together.
    /// </summary>
    public List<Vector3> positions = new();
    public List<string> up_data { get; set; } = new();
    public string now_up { get; set; } = "";
    public string prev_up { get; set; } = "";
    public GameObject blocker = null!;
    public GameObject? allblocker;
    public GameObject? limiter;
    public bool isUp;

    public void InitUpscreen()
    {
        up_data.Clear();
        now_up = "";
        prev_up = "";
        UpscreenSet();
    }

    /// <summary>Registers the direct children and the children of "Common"; the blockers are not views.</summary>
    public void UpscreenSet()
    {
        foreach (var child in transform.GetChildrenWithoutGrandchildren<Transform>())
        {
            if (child is null) continue;
            switch (child.gameObject.name)
            {
                case "Common":
                    foreach (var c in child.GetChildrenWithoutGrandchildren<Transform>())
                        if (c is not null) Register(c.gameObject);
                    break;
                case "Blocker":
                case "All_Block":
                case "Limiter":
                    break;
                default:
                    Register(child.gameObject);
                    break;
            }
        }
    }

    void Register(GameObject view)
    {
        // The home is read here, so a view must still stand at its home when it is registered.
        objects.Add(view);
        positions.Add(view.transform.position);
    }

    int IndexOf(string name)
    {
        // The first match wins, so a view whose name repeats an earlier one can't be reached.
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is not null && objects[i].name == name) return i;
        return -1;
    }

    public void UpscreenEnable(string screen_name)
    {
        int i = IndexOf(screen_name);
        if (i < 0) return;
        var local = transform.localPosition;
        var t = objects[i].transform;
        // Z stays the view's own; only X and Y change.
        t.position = new Vector3(local.X, local.Y, t.position.Z);
    }

    public void UpscreenDisable(string screen_name)
    {
        if (string.IsNullOrEmpty(screen_name)) return;
        int i = IndexOf(screen_name);
        if (i < 0) return;
        objects[i].transform.position = positions[i];
    }

    public void Show(string upscreen_name)
    {
        if (now_up == "")
        {
            UpscreenEnable(upscreen_name);
            up_data.Add(upscreen_name);
        }
        else
        {
            UpscreenDisable(now_up);
            UpscreenEnable(upscreen_name);
            up_data.Add(upscreen_name);
            prev_up = now_up;
        }
        now_up = upscreen_name;
        isUp = true;
    }

    public void Change(string upscreen_name)
    {
        UpscreenDisable(now_up);
        UpscreenEnable(upscreen_name);
        // Replaces the top entry instead of adding one, and leaves prev_up alone, so Back still
        // leads to the view beneath.
        if (up_data.Count > 0) up_data[^1] = upscreen_name;
        else up_data.Add(upscreen_name);
        now_up = upscreen_name;
    }

    public void Back()
    {
        UpscreenDisable(now_up);
        UpscreenEnable(prev_up);
        if (up_data.Count > 0) up_data.RemoveAt(up_data.Count - 1);
        now_up = prev_up;
        // After Show of A, B and C, Back leaves [A, B] with now_up B and prev_up A; a second Back
        // leaves [A] and an empty prev_up.
        prev_up = up_data.Count >= 2 ? up_data[^2] : "";
    }

    public void Close()
    {
        UpscreenDisable(now_up);
        up_data.Clear();
        now_up = "";
        prev_up = "";
        isUp = false;
    }
}
