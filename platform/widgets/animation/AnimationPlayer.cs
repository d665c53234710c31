using System.Numerics;

namespace Platform;

/// <summary>
/// Plays named animation states on its object and the widgets below it.
/// States are defined in code (<see cref="Define"/>); triggers name a state to
/// play (<see cref="DefineTrigger"/>; a trigger with no mapping plays the
/// state of the same name). Playing an unknown state or trigger logs a
/// warning and plays nothing. A clip that ends holds its last values.
/// Time is scaled game time times <see cref="Speed"/>, or real time when
/// <see cref="UseRealTime"/>.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private AnimationStateTable _table = new();
    private List<RestPosition> _rest = new();
    private AnimationClip? _clip;
    private float _time;

    public float Speed = 1f;

    public bool UseRealTime;

    /// <summary>Raised with the state's name when a state that does not loop reaches its end.</summary>
    public WidgetEvent<string> Finished = new();

    public string? CurrentState { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>How far the current state has played, 0 to 1 (a looping state counts its rounds: 2.5 is halfway through the third).</summary>
    public float NormalizedTime => _clip is null ? 0f : _clip.Duration <= 0 ? 1f : _time / _clip.Duration;

    public IEnumerable<string> StateNames => _table.States.Keys;

    public bool HasState(string state) => _table.States.ContainsKey(state);

    public AnimationPlayer Define(string state, AnimationClip clip)
    {
        _table.States[state] = clip;
        return this;
    }

    public AnimationPlayer DefineTrigger(string trigger, string state)
    {
        _table.Triggers[trigger] = state;
        return this;
    }

    /// <summary>Plays a state from its beginning; its first values apply at once.</summary>
    public void Play(string state)
    {
        if (!_table.States.TryGetValue(state, out var clip))
        {
            Log.Warning($"Animation state '{state}' is not defined on '{Name}'; nothing plays.");
            return;
        }
        _clip = clip;
        CurrentState = state;
        _time = 0;
        IsPlaying = true;
        Evaluate();
    }

    /// <summary>Plays the state the trigger names.</summary>
    public void SetTrigger(string trigger)
    {
        if (_table.Triggers.TryGetValue(trigger, out var state))
        {
            Play(state);
        }
        else if (_table.States.ContainsKey(trigger))
        {
            Play(trigger);
        }
        else
        {
            Log.Warning($"Animation trigger '{trigger}' is not defined on '{Name}'; nothing plays.");
        }
    }

    /// <summary>Stops where it is, keeping the values it reached.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void EveryFrame()
    {
        if (!IsPlaying || _clip is null)
        {
            return;
        }
        _time += (UseRealTime ? Time.RealDeltaTime : Time.DeltaTime) * Speed;
        var finished = false;
        if (_time >= _clip.Duration)
        {
            if (_clip.Loop && _clip.Duration > 0)
            {
                _time %= _clip.Duration;
            }
            else
            {
                _time = _clip.Duration;
                finished = true;
            }
        }
        Evaluate();
        if (finished)
        {
            IsPlaying = false;
            Finished.Invoke(CurrentState ?? "");
        }
    }

    private void Evaluate()
    {
        if (_clip is null)
        {
            return;
        }
        foreach (var track in _clip.Tracks)
        {
            var target = Resolve(track.Path);
            if (target is null)
            {
                continue;
            }
            var p = track.Progress(_time);
            switch (track.Property)
            {
                case TrackProperty.Scale:
                {
                    var s = track.From + (track.To - track.From) * p;
                    target.Transform.LocalScale = new Vector3(s, s, 1f);
                    break;
                }
                case TrackProperty.Alpha:
                {
                    var group = target.GetComponent<WidgetGroup>() ?? target.AddComponent<WidgetGroup>();
                    group.Alpha = track.From + (track.To - track.From) * p;
                    break;
                }
                case TrackProperty.Position:
                {
                    if (target.GetComponent<WidgetRect>() is not { } rect)
                    {
                        break;
                    }
                    var rest = RestOf(track.Path, rect);
                    var unit = track.OffsetInHeights ? rect.Size.Y : 1f;
                    rect.AnchoredPosition = rest + Vector2.Lerp(track.FromOffset, track.ToOffset, p) * unit;
                    break;
                }
                case TrackProperty.Custom:
                    track.Apply?.Invoke(target, p);
                    break;
            }
        }
    }

    private SceneObject? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return SceneObject;
        }
        var o = SceneObject;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o is null)
            {
                return null;
            }
        }
        return o;
    }

    private Vector2 RestOf(string path, WidgetRect rect)
    {
        foreach (var r in _rest)
        {
            if (r.Path == path)
            {
                return r.Position;
            }
        }
        _rest.Add(new RestPosition(path, rect.AnchoredPosition));
        return rect.AnchoredPosition;
    }

    /// <summary>Forgets the remembered resting positions (after moving a widget by hand).</summary>
    public void ResetRestPositions() => _rest.Clear();

    private readonly record struct RestPosition(string Path, Vector2 Position);
}
