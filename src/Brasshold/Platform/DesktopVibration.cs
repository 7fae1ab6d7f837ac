using System.Collections;
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Platform;
using Microsoft.Xna.Framework.Input;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// A buzz on the desktop: the main camera shakes by a few hundredths of a unit, fading out over the
/// duration, and a connected gamepad rumbles as long. The shake goes on in the routine phase and
/// comes off at the end of every frame, so only the drawn picture moves: the pointer's world points
/// (the gun's handles) never see it, and the camera is back exactly where it was afterwards.
/// </summary>
public sealed class DesktopVibration(ILog log) : IVibration
{
    /// <summary>Largest offset as a share of the camera's orthographic size: 0.04 units at size 5.</summary>
    public const float Amplitude = 0.008f;
    const float RumbleStrength = 0.6f;

    static readonly Action<object?> s_rumbleEnds = static v => ((DesktopVibration)v!).RumbleEnds();

    bool _padUnavailable;
    double _rumbleUntil;

    public void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0 || GameEngine.Current is not { } engine) return;
        var seconds = milliseconds / 1000f;
        var cam = Camera.main;
        if (cam != null)
        {
            var shaker = cam.GetComponent<Shaker>() ?? cam.sceneObject.AddComponent<Shaker>();
            shaker.Shake(seconds, Amplitude * cam.orthographicSize);
        }
        Rumble(engine, seconds);
    }

    void Rumble(GameEngine engine, float seconds)
    {
        if (_padUnavailable) return;
        try
        {
            if (!GamePad.GetCapabilities(0).IsConnected) return;
            GamePad.SetVibration(0, RumbleStrength, RumbleStrength);
        }
        catch (Exception e)
        {
            // No SDL game-controller support here: a buzz must never stop a shot.
            _padUnavailable = true;
            log.Warning($"Gamepad rumble is not available ({e.Message}); shots only shake the view.");
            return;
        }
        _rumbleUntil = engine.RealClock.time + seconds;
        Tweens.DelayedCall(seconds, s_rumbleEnds, this, realTime: true);
    }

    // A later, longer buzz keeps the motors running past an earlier one's end.
    void RumbleEnds()
    {
        if (GameEngine.Current is not { } engine || engine.RealClock.time + 1e-4 < _rumbleUntil) return;
        try { GamePad.SetVibration(0, 0, 0); }
        catch (Exception) { _padUnavailable = true; }
    }

    /// <summary>Lives on the camera it shakes; runs only while a shake lasts.</summary>
    sealed class Shaker : Component
    {
        readonly Random _random = new(0x5eed);
        float _duration, _amplitude, _elapsed;
        Vector3 _rest, _offset;
        bool _applied;
        // Every shot shakes: one routine body, run again each time, so a shot makes no garbage.
        Steps? _steps;

        public void Shake(float seconds, float amplitude)
        {
            _duration = seconds;
            _amplitude = amplitude;
            _elapsed = 0;
            if (_steps is { running: true } || !isActiveAndEnabled) return;
            _steps ??= new Steps(this);
            _steps.Reset();
            RunRoutine(_steps);
        }

        // Each frame of the shake: shaken while drawn, back at rest from the end of the frame on.
        sealed class Steps(Shaker owner) : IEnumerator
        {
            int _next;
            public bool running { get; private set; }
            public object? Current { get; private set; }

            public void Reset()
            {
                _next = 0;
                running = true;
                Current = null;
            }

            public bool MoveNext()
            {
                switch (_next)
                {
                    case 1:
                        owner.Restore();
                        _next = 2;
                        Current = Wait.Frame;
                        return true;
                    case 2:
                        owner._elapsed += Time.unscaledDeltaTime;
                        break;
                }
                if (owner._elapsed >= owner._duration)
                {
                    running = false;
                    Current = null;
                    return false;
                }
                owner.Apply();
                _next = 1;
                Current = Wait.EndOfFrame;
                return true;
            }

            // The routine ends with its component: a later shake starts a new one.
            public void Ended() => running = false;
        }

        void Apply()
        {
            var fade = 1 - _elapsed / _duration;
            var t = transform;
            _rest = t.localPosition;
            _offset = new Vector3(Unit(), Unit(), 0) * (_amplitude * fade);
            t.localPosition = _rest + _offset;
            _applied = true;
        }

        float Unit() => (float)(_random.NextDouble() * 2 - 1);

        // Exact when nobody else moved the camera this frame; otherwise only our share comes off.
        void Restore()
        {
            if (!_applied) return;
            _applied = false;
            var t = transform;
            t.localPosition = t.localPosition == _rest + _offset ? _rest : t.localPosition - _offset;
        }

        protected internal override void OnDisable()
        {
            _steps?.Ended();
            Restore();
        }
    }
}
