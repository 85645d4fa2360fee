/*
 * Shows a message by setting the animator's open flag and running one typing routine, which fills
 * the label, waits and then clears the flag. That flag is the only open state, so with no animator
 * the panel never reports itself open.
 */
using System.Collections;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Menu;

/// <summary>
/// A panel that opens, types a message one character at a time and closes itself. A new message stops the one
/// being typed, so two never interleave on the label.
/// </summary>
public sealed class InformationPanel : Component
{
    public const string animationName = "open";

    public Animator? informationPanel_Animator;
    public Label? informationText;
    public float SpeedDialogue = 0.04f;
    public float closeTime = 2f;

    private Routine? _typing;

    protected override void Start()
    {
        if (informationPanel_Animator != null) informationPanel_Animator = informationPanel_Animator.GetComponent<Animator>();
    }

    public bool IsOpen => informationPanel_Animator?.GetBool(animationName) == true;

    public void OpenInfoPanel(string dialogue)
    {
        informationPanel_Animator?.SetBool(animationName, true);
        if (_typing != null) StopRoutine(_typing);
        _typing = StartRoutine(Type(dialogue ?? ""));
    }

    /// <summary>
    /// Opens without a message: stopping the routine also cancels its closing step, so the panel
    /// stays open until ClosePanel is called, and the label keeps its text.
    /// </summary>
    public void OpenPanel()
    {
        if (_typing != null) StopRoutine(_typing);
        _typing = null;
        informationPanel_Animator?.SetBool(animationName, true);
    }

    public void ClosePanel() => informationPanel_Animator?.SetBool(animationName, false);

    private IEnumerator Type(string dialogue)
    {
        if (informationText != null) informationText.Text = "";
        for (int i = 0; i < dialogue.Length; i++)
        {
            if (informationText != null) informationText.Text = dialogue[..(i + 1)];
            yield return new WaitForSeconds(SpeedDialogue);
        }
        // Counted from the last character's own delay: at the defaults 50 characters take about 2
        // seconds to type, then 2 more pass before closing.
        yield return new WaitForSeconds(closeTime);
        _typing = null;
        ClosePanel();
    }
}
