/*
 * Supplies the components that the engine tests attach to their objects. Recorder turns callbacks
 * into lines such as "A.Awake" in a list shared by its instances, which keeps the order across
 * objects. RoutineRunner gives tests a place to start routines and methods to call by name.
 */
using System.Collections;
using NightFair.Engine;

namespace NightFair.Engine.Tests.Core;

/// <summary>Writes every callback it gets into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Tag = "";

    void Add(string what) => Journal.Add($"{(Tag.Length > 0 ? Tag : name)}.{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationPause(bool p) => Add("Pause:" + p);
    protected internal override void OnApplicationQuit() => Add("Quit");
}

/// <summary>Runs a routine given by the test and records its steps.</summary>
public class RoutineRunner : Behaviour
{
    public Routine Run(IEnumerator e) => StartRoutine(e);
    public int Pings;
    /// <summary>
    /// Counts the calls that tests schedule by name through Invoke.
    /// </summary>
    public void Ping() => Pings++;

    /// <summary>
    /// Never finishes by itself, so only a stop from outside can end it.
    /// </summary>
    public IEnumerator Ticker()
    {
        while (true) yield return null;
    }
}
