using System.Numerics;
using Runtime;
using Widgets;

/// <summary>
/// Developer viewer for effect templates: steps through <see cref="effectObj"/> with the "←"/"→" buttons or
/// the arrow keys, replays the current entry (its template and the animator state of the same index) and can
/// turn the camera slowly around.
/// </summary>
public class EffectSetting : Component
{
    public float CamRotSpeed = 20f;
    public SceneObject? cameraTrs;
    public Animator? atr;
    public string[] anims = [];
    public Template?[] effectObj = [];

    internal int index;
    internal bool cameraRotating;
    internal SceneObject? current;
    private bool _leftHeld, _rightHeld;

    protected override void OnUpdate()
    {
        if (!Alive.Is(cameraTrs)) cameraTrs = (Camera.Main ?? Camera.AllCameras.FirstOrDefault())?.Owner;
        if (cameraRotating && Alive.Is(cameraTrs)) cameraTrs!.Rotate(new Vector3(0, CamRotSpeed * World.Time.DeltaTime, 0));
        if (!Alive.Is(atr)) atr = GetComponent<Animator>() ?? AddComponent<Animator>();

        // A key counts once per press: it must be released before it counts again.
        bool left = Input.GetKey(Key.Left), right = Input.GetKey(Key.Right);
        if (left && !_leftHeld) Previous();
        if (right && !_rightHeld) Next();
        _leftHeld = left;
        _rightHeld = right;
    }

    protected override void OnDevGui()
    {
        if (DevGui.Button(new DevGui.Rect(20, 0, 30, 30), "←")) Previous();
        if (DevGui.Button(new DevGui.Rect(250, 0, 30, 30), "→")) Next();
        string effectName = index < effectObj.Length && Alive.Is(effectObj[index]) ? effectObj[index]!.Name : "";
        if (DevGui.Button(new DevGui.Rect(50, 0, 200, 30), "特效===>" + effectName)) Show(index);
        string stateName = index < anims.Length ? anims[index] : "";
        if (DevGui.Button(new DevGui.Rect(50, 32, 200, 30), "动作===>" + stateName)) Show(index);
        if (DevGui.Button(new DevGui.Rect(300, 0, 200, 30), cameraRotating ? "Camera stop" : "Camera move")) cameraRotating = !cameraRotating;
    }

    // An empty list has no entry to step to.
    internal void Previous()
    {
        if (effectObj.Length == 0) return;
        Show(index <= 0 ? effectObj.Length - 1 : index - 1);
    }

    internal void Next()
    {
        if (effectObj.Length == 0) return;
        Show(index + 1 >= effectObj.Length ? 0 : index + 1);
    }

    internal void Show(int i)
    {
        if (i < 0 || i >= effectObj.Length) return;
        index = i;
        if (Alive.Is(current)) EngineObject.Destroy(current!);
        current = Alive.Is(effectObj[i]) ? effectObj[i]!.Instantiate() : null;
        if (i < anims.Length && Alive.Is(atr)) atr!.Play(anims[i]);
    }
}
