/*
 * One flag holds the group's state: the first frame sets it from the start setting, each click
 * flips it, and both write it to every live member, overriding the member's own state.
 */
using Prismhop.Engine;

/// <summary>Makes a button show and hide a group of scene objects.</summary>
public class ButtonShowHide : Component
{
    public bool startShowGroup;
    public SceneObject[] showHideGroup = [];
    bool show;

    protected override void OnFirstFrame()
    {
        var button = Object.Get<UiButton>();
        // Without a button on this object the group still gets its start state.
        if (button is not null) button.Clicked += Click;
        show = startShowGroup;
        Apply();
    }

    public void Click()
    {
        show = !show;
        Apply();
    }

    void Apply()
    {
        foreach (var member in showHideGroup)
        {
            if (member.IsLive()) member.SetActive(show);
        }
    }
}
