namespace LuaFramework;

// The launch screen's progress bar and its two labels, advanced every frame.
public partial class GameManager
{
    /// <summary>Where the bar stops advancing on its own; the hot update drives it beyond.</summary>
    private const float AutomaticProgressLimit = 0.7f;

    /// <summary>Bar speed per second while the launch runs.</summary>
    private const float CreepSpeed = 0.1f;

    /// <summary>Bar speed per second once the launch is done and the scripts reached the server.</summary>
    private const float ConnectedSpeed = 0.5f;

    private void AdvanceProgress(float deltaTime)
    {
        if (!m_isCheckingVersion || m_progressSlider is not { IsDestroyed: false } slider) return;
        var speed = m_isAllPreWorkOk && alreadyConnectedToServer ? ConnectedSpeed : CreepSpeed;
        var value = slider.Value + speed * deltaTime;
        if (value >= AutomaticProgressLimit)
        {
            value = AutomaticProgressLimit;
            m_isCheckingVersion = false;
        }

        slider.Value = value;
    }

    private void ShowProgressLabels() => screen?.UpdateLabels(LaunchCollaborators.IsDevelopMode() || isUpdatePatch);

    /// <summary>Sets the status line of the launch screen, when it exists.</summary>
    private void SetProgressText(string text)
    {
        if (m_txtProgress is { IsDestroyed: false } status) status.Text = text;
    }
}
