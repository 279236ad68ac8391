/*
 * Records lifecycle callbacks as text, so that tests can assert their exact order across several
 * components. The overrides hand a name to Note, which prefixes the label and appends to the list
 * that AddRecorder supplied.
 */
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Tests.Scenes;

/// <summary>Writes every callback but the physics step to a shared journal as "name:Callback".</summary>
internal class Recorder : Component
{
    public List<string> Journal = [];
    public string Label = "";

    private void Note(string callback) => Journal.Add($"{Label}:{callback}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected override void OnApplicationQuit() => Note("Quit");
}

internal static class RecorderExtensions
{
    public static Recorder AddRecorder(this SceneObject target, List<string> journal, string label)
    {
        // Awake and OnEnable can run inside AddComponent, so the list and label are set in its
        // callback; set afterwards, those entries would land in the recorder's own default list.
        return target.AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            r.Label = label;
        });
    }
}
