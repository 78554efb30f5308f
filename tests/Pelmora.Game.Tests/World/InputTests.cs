/*
 * Checks how InputController turns swipes, taps and arrow keys into pan deltas, and how
 * sensitivity, control mode and screen density affect them. Start loads the city and replaces the
 * controller's action with one that collects the deltas in a list, so the tests compare numbers
 * instead of watching the camera. Preferences that the controller reads at start must be written
 * before the load, which is what the beforeLoad callback is for.
 */
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Input;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data;
using Pelmora.Game.World.Input;

namespace Pelmora.Game.Tests.CityWorld;

public class InputTests
{
    /// <summary>Starts the city and takes the input controller's deltas for the test, at the reference density.</summary>
    private static (WorldFixture Fx, List<Vector2> Deltas) Start(Action? beforeLoad = null)
    {
        // Handed to the caller undisposed, so each test wraps it in a using block.
        var fx = new WorldFixture();
        fx.Economy.Restart(beforeLoad: () =>
        {
            // Set before the load with a fixed density, because the swipe threshold scales with it
            // and would otherwise depend on the machine.
            InputController.displayDensity = () => new Vector2(109f, 109f);
            beforeLoad?.Invoke();
        });
        var deltas = new List<Vector2>();
        // Possible only after the restart has created the controller. The deltas now go to the
        // list and no longer to the game.
        InputController.Instance!.setInputAction(deltas.Add);
        return (fx, deltas);
    }

    /// <summary>
    /// The kept value lies between 0.25 and 0.45, and NaN falls back to 0.35. At 109 dpi the
    /// threshold is 7 minus that value, so 0.35 gives 6.65 pixels and a move of 6.7 passes, while
    /// 0.25 gives 6.75 and the same move is ignored.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0.45f, true, false)]
    [InlineData(0.35f, 0.35f, true, false)]
    [InlineData(0.25f, 0.25f, false, false)]
    [InlineData(0.9f, 0.45f, true, false)]
    [InlineData(0.1f, 0.25f, false, false)]
    // A stored value is kept in the range when it is read at start, too.
    [InlineData(0.35f, 0.35f, true, true)]
    [InlineData(7f, 0.45f, true, true)]
    [InlineData(-3f, 0.25f, false, true)]
    [InlineData(float.NaN, 0.35f, true, true)]
    public void Sensitivity_lowers_the_threshold_within_its_range(float asked, float kept, bool movePasses, bool stored)
    {
        // A stored row writes the raw number before the load to test reading; the other rows go
        // through setSensitivity, which must save the number already limited.
        var (fx, deltas) = Start(stored ? () => Preferences.SetFloat(InputController.PrefSensitivity, asked) : null);
        using (fx)
        {
            InputController input = InputController.Instance!;
            input.continuousSwipe = true;
            if (!stored)
            {
                input.setSensitivity(asked);
                Assert.Equal(kept, Preferences.GetFloat(InputController.PrefSensitivity, -1f), 4);
            }
            Assert.Equal(kept, input.getSensitivity(), 4);

            // 6.7 pixels: past 6.55 and 6.65, short of 6.75.
            fx.Pointer(new Vector2(500, 400), true);
            fx.Pointer(new Vector2(506.7f, 400), true);
            fx.Pointer(new Vector2(506.7f, 400), false);

            Assert.Equal(movePasses, deltas.Count == 1);
            if (movePasses)
            {
                Assert.Equal(6.7f, deltas[0].X, 3);
                Assert.Equal(0f, deltas[0].Y);
            }
        }
    }

    /// <summary>
    /// Stored values 1 to 3 stand for Swipe, Tap and Drag. 0 and 4 lie outside that range and fall
    /// back to Swipe.
    /// </summary>
    [Theory]
    [InlineData(0, ControlMode.Swipe)]
    [InlineData(4, ControlMode.Swipe)]
    [InlineData(1, ControlMode.Swipe)]
    [InlineData(2, ControlMode.Tap)]
    [InlineData(3, ControlMode.Drag)]
    public void The_stored_control_mode_is_mode_plus_one(int stored, ControlMode expected)
    {
        var (fx, deltas) = Start(() => Preferences.SetInt(InputController.PrefControlMode, stored));
        using (fx)
        {
            Assert.Equal(expected, InputController.Instance!.controlMode);
            InputState.SetKey(KeyCode.LeftArrow, true);
            fx.Host.Step();
            InputState.SetKey(KeyCode.LeftArrow, false);
            fx.Host.Step();
            // Arrows step in swipe and tap modes only, once per press.
            Assert.Equal(expected == ControlMode.Drag ? 0 : 1, deltas.Count);
        }
    }

    [Fact]
    public void Arrow_keys_step_by_twenty_and_the_camera_pans_with_them()
    {
        var (fx, deltas) = Start();
        using (fx)
        {
            foreach (KeyCode key in new[] { KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow })
            {
                InputState.SetKey(key, true);
                // The key is held for three frames but must give a single delta, so holding does
                // not repeat the step.
                fx.Host.Step(3);
                InputState.SetKey(key, false);
                fx.Host.Step();
            }
            Assert.Equal(new[] { new Vector2(-20, 0), new Vector2(20, 0), new Vector2(0, 20), new Vector2(0, -20) }, deltas);

            // With the game's own action a key press moves the camera target.
            InputController.Instance!.setInputAction(fx.Game.handleTouch);
            // The target is compared and not the camera's own position, as it has moved by the end
            // of the very frame of the key press.
            Vector3 before = fx.Camera._pos_target;
            InputState.SetKey(KeyCode.RightArrow, true);
            fx.Host.Step();
            InputState.SetKey(KeyCode.RightArrow, false);
            Assert.NotEqual(before, fx.Camera._pos_target);
        }
    }

    [Fact]
    public void Tap_mode_steps_by_the_half_of_the_screen_and_ignores_the_top_quarter()
    {
        var (fx, deltas) = Start();
        using (fx)
        {
            InputController.Instance!.changeControl(ControlMode.Tap);
            Assert.Equal(2, Preferences.GetInt(InputController.PrefControlMode, 0));
            // Screen points from the top-left: the top quarter is y below 180.
            fx.Tap(new Vector2(100, 100));
            fx.Tap(new Vector2(100, 600));
            fx.Tap(new Vector2(1000, 600));
            Assert.Equal(new[] { new Vector2(-20, 0), new Vector2(20, 0) }, deltas);
        }
    }

    [Fact]
    public void A_single_swipe_pans_once_and_a_dense_screen_needs_a_longer_move()
    {
        var (fx, deltas) = Start();
        using (fx)
        {
            // The scene lets a mouse drag pan continuously; a swipe without it pans once per press.
            Assert.True(InputController.Instance!.continuousSwipe);
            InputController.Instance.continuousSwipe = false;
            // Ten frames of 20 pixels each pass the threshold again and again, yet only one delta
            // may come out.
            fx.Drag(new Vector2(400, 400), new Vector2(200, 0), 10);
            Assert.Single(deltas);

            InputController.Instance.continuousSwipe = true;
            // The threshold grows with the density: 6.65 × 440 / 109 is about 26.8 pixels.
            InputController.displayDensity = () => new Vector2(440f, 440f);
            deltas.Clear();
            // 26.8 pixels at 440 dpi: 20-pixel steps are not enough, 30-pixel steps are.
            fx.Drag(new Vector2(400, 400), new Vector2(20, 0), 1);
            Assert.Empty(deltas);
            fx.Drag(new Vector2(400, 400), new Vector2(90, 0), 3);
            Assert.Equal(3, deltas.Count);
            Assert.All(deltas, d => Assert.Equal(30f, d.X, 3));
            // Screen y grows downwards; the deltas count upwards, as on a phone.
            deltas.Clear();
            fx.Drag(new Vector2(400, 400), new Vector2(0, 30), 1);
            Assert.Equal(-30f, deltas.Single().Y, 3);

            // One axis without a usable density is enough to replace both by 109; the valid 300 is
            // not kept.
            InputController.displayDensity = () => new Vector2(0f, 300f);
            Assert.Equal(new Vector2(109f, 109f), InputController.Instance.getDPI());
        }
    }
}
