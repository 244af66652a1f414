/*
 * Copies the numbers GameUI keeps, and those of the player's car, into the widgets once a frame.
 * It runs in LateUpdate, so it shows what that frame's Update calls left behind. The bars and the
 * drift fade need only ui; the dashboard also needs a car that can be controlled, and otherwise
 * keeps its last reading.
 */
using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Race;

namespace Countersteer.Game.Hud;

/// <summary>
/// Draws the HUD's numbers into its widgets after the frame's work: bars and fills, the dashboard of the
/// player's car, the drift group's fade and the smoke button's state.
/// </summary>
public sealed class HudView : Behaviour
{
    public GameUI? ui;
    public Image? driftWheelBar, loadingBar, nos, smoke, rpm;
    public Text? speed, gear;
    public TouchControls? touch;
    [NonCloned] Graphic[]? driftGraphics;
    /// <summary>
    /// Starts outside the 0..1 range, so the first frame always applies the alpha.
    /// </summary>
    [NonCloned] float shownAlpha = -1f;

    /// <summary>Sets an in-car dial's hand angle about its face's axis.</summary>
    static void Turn(Transform? needle, float angle)
    {
        // A needle with two or more children is a whole dial whose second child is the hand;
        // otherwise the transform itself turns.
        var hand = needle != null && needle.childCount > 1 ? needle.GetChild(1) : needle;
        if (hand == null) return;
        var e = hand.localEulerAngles;
        hand.localEulerAngles = new System.Numerics.Vector3(e.X, e.Y, angle);
    }

    public override void LateUpdate()
    {
        if (ui == null) return;
        // A fill value of 0.7 is a full bar, so 0.35 shows half.
        if (driftWheelBar != null) driftWheelBar.fillAmount = ui.driftWheelBarFill / 0.7f;
        if (loadingBar != null) loadingBar.fillAmount = ui.loadingBarFill;
        float alpha = Math.Clamp(ui.driftGroupAlpha, 0f, 1f);
        // Changes of 0.004 or less are skipped, which saves walking through the graphics every
        // frame.
        if (ui.panels.driftUI is { } group && MathF.Abs(alpha - shownAlpha) > 0.004f)
        {
            shownAlpha = alpha;
            // Collected once, inactive ones included; graphics added to the group later would not
            // fade.
            driftGraphics ??= group.GetComponentsInChildren<Graphic>(true);
            foreach (var g in driftGraphics) g.CrossFadeAlpha(alpha, 0f, true);
        }

        var car = AIControl.CurrentVehicle;
        if (car == null || !car.canControl) return;
        if (speed != null) speed.text = ((int)car.speed).ToString(CultureInfo.InvariantCulture);
        // Reverse wins over neutral, and gears count from 0, so currentGear 0 reads "1".
        if (gear != null) gear.text = car.direction == -1 ? "R" : car.NGear ? "N" : (car.currentGear + 1).ToString(CultureInfo.InvariantCulture);
        if (nos != null) nos.fillAmount = car.NoS / 100f;
        if (smoke != null) smoke.fillAmount = car.SmokeValue / 100f;
        if (rpm != null) rpm.fillAmount = Mathf.InverseLerp(0f, car.maxEngineRPM, car.engineRPM);
        if (car.VP is { } vp)
        {
            // X is the hand's angle at rest and Y the engine speed per degree: with Y at 50, 5000
            // rpm turns it 100 degrees down from X. The minimum of 1 prevents a division by zero.
            Turn(vp.RPMNeedle, vp.RPMNeedleStartSpeed.X - car.engineRPM / Math.Max(1f, vp.RPMNeedleStartSpeed.Y));
            // Here Y multiplies instead, as degrees per unit of speed.
            Turn(vp.KMHNeedle, vp.KMHNeedleStartSpeed.X - car.speed * vp.KMHNeedleStartSpeed.Y);
        }
    }
}
