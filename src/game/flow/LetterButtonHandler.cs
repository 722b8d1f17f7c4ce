using Platform.Core;
using Platform.Scenes;
using Vorn.UI;

/// <summary>
/// One key of the naming screen's keyboard, beside its <see cref="PastelButton"/>: a click the
/// input block allows types the button object's name (a button named "A" types A).
/// </summary>
public class LetterButtonHandler : Component
{
    public GiveNameSceneManager? _giveName;

    PastelButton? _button;
    Action? _handler;

    protected override void OnStart()
    {
        _button = GetComponent<PastelButton>();
        _button?.onValidClick.AddListener(_handler = OnValidClick);
        _giveName = Scenes.FindFirst<GiveNameSceneManager>();
    }

    protected override void OnDestroy()
    {
        if (_handler != null && EngineObject.Alive(_button)) _button!.onValidClick.RemoveListener(_handler);
    }

    public void OnValidClick()
    {
        if (EngineObject.Alive(_giveName)) _giveName!.OnTypeLetter(sceneObject.name);
    }
}
