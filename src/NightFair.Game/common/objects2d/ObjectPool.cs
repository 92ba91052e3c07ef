using System.Collections;
using System.Numerics;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// A process-wide pool of instances per template (told apart by the template's instance id). An
/// instance is free while it is switched off; fetching takes the first free one in creation
/// order, else makes a new one under the pool. Lists have no upper bound; a trim pass destroys
/// free instances beyond the keep count.
/// </summary>
public class ObjectPool : Singleton<ObjectPool>
{
    public int 最大値 = 30;
    public int 期待値 = 20;
    public float interval = 60f;
    public Dictionary<int, List<GameObject>> pooledObjects = new();

    public int MaxCount => 最大値;

    public int PrepareCount => 期待値;

    /// <summary>At the template's own world position and local rotation.</summary>
    public static GameObject GetPooledObject(GameObject template) =>
        Instance._GetPooledObject(template, template.transform.position, template.transform.localRotation);

    public static GameObject GetPooledObject(GameObject template, Vector3 position) =>
        Instance._GetPooledObject(template, position, 0f);

    public static GameObject GetPooledObject(GameObject template, Vector3 position, float rotation) =>
        Instance._GetPooledObject(template, position, rotation);

    /// <summary>A switched-on instance at the world position and rotation (degrees about z).</summary>
    public GameObject _GetPooledObject(GameObject template, Vector3 position, float rotation)
    {
        int key = template.GetInstanceID();
        if (!pooledObjects.TryGetValue(key, out var list))
        {
            list = new List<GameObject>();
            pooledObjects[key] = list;
        }
        list.RemoveAll(static o => !o);
        foreach (var o in list)
        {
            if (o.activeInHierarchy) continue;
            o.transform.position = position;
            o.transform.rotation = rotation;
            o.SetActive(true);
            return o;
        }
        var made = Instantiate(template, transform);
        made.transform.position = position;
        made.transform.rotation = rotation;
        made.SetActive(true);
        list.Add(made);
        return made;
    }

    public static void ReleasePooledObject(GameObject go, bool poolparent) => Instance._ReleasePooledObject(go, poolparent);

    /// <summary>Switches the instance off; back under the pool when asked, else it keeps its parent.</summary>
    public void _ReleasePooledObject(GameObject go, bool poolparent)
    {
        go.SetActive(false);
        if (poolparent) go.transform.parent = transform;
    }

    public static void PoolCheck() => Instance.RemoveObjectCheck();

    public void RemoveObjectCheck() => StartRoutine(IRemoveObjectCheck());

    IEnumerator IRemoveObjectCheck()
    {
        while (true)
        {
            RemoveOnject(期待値);
            yield return new WaitForSeconds(interval);
        }
    }

    /// <summary>
    /// For every template with more than max instances, destroys free ones in creation order until
    /// max are left or none is free. Instances destroyed elsewhere are dropped and count as removed.
    /// </summary>
    public void RemoveOnject(int max)
    {
        foreach (var list in pooledObjects.Values)
        {
            int excess = list.Count - max;
            if (excess <= 0) continue;
            foreach (var o in list.ToArray())
            {
                if (excess == 0) break;
                if (!o)
                {
                    list.Remove(o);
                    excess--;
                }
                else if (!o.activeSelf)
                {
                    list.Remove(o);
                    Destroy(o);
                    excess--;
                }
            }
        }
    }
}
