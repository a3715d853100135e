using System.Collections;
using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// Plays a crowd's flip-book: steps the material's texture offset through a sheet of columns × rows frames,
/// left to right and row by row downwards, one frame every <see cref="timeBetweenFrames"/>, after a random delay.
/// </summary>
public sealed class UVAnimation : Component
{
    /// <summary>x = columns, y = rows of the sheet.</summary>
    public Vector2 textureMatrix;
    public float timeBetweenFrames = 0.1f;
    public float minStartDelay = 0.5f;
    public float maxStartDelay = 0.5f;
    public bool animate;
    public float _xOffset;
    public float _yOffset;
    public Renderer? _renderer;
    public bool animateCrowd;

    WaitForSeconds? _frameWait;
    // Set when there is nothing to animate (no frames, or no renderer): the every-frame check then stops
    // restarting a routine that could only end at once.
    bool _standDown;

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        StartCoroutine(StartAfterDelay());
    }

    IEnumerator StartAfterDelay()
    {
        yield return new WaitForSeconds(GameRandom.Range(minStartDelay, maxStartDelay));
        animate = true;
        _xOffset = 1f / textureMatrix.X;
        _yOffset = 1f / textureMatrix.Y;
        StartCoroutine(nameof(Animate));
    }

    protected override void Update()
    {
        // Also in the first frame, before the start delay has passed: with the crowd wanted, one cycle starts now.
        if (!animate && animateCrowd && !_standDown)
        {
            StartCoroutine(nameof(Animate));
            animate = true;
        }
    }

    public IEnumerator Animate()
    {
        yield return new WaitForSeconds(GameRandom.Range(minStartDelay, maxStartDelay));
        if (animateCrowd && (textureMatrix.X < 1f || textureMatrix.Y < 1f))
        {
            // A sheet without frames would spin this loop forever without waiting and hang the game.
            if (!_standDown) Log.Warning($"Crowd '{gameObject.name}' has a sheet of {textureMatrix.X} × {textureMatrix.Y} frames; it stays still");
            _standDown = true;
            animate = false;
            yield break;
        }
        if (animateCrowd && (_renderer == null || _renderer.IsDestroyed))
        {
            if (!_standDown) Log.Warning($"Crowd '{gameObject.name}' has no renderer to animate; it stays still");
            _standDown = true;
            animate = false;
            yield break;
        }
        while (_renderer != null && !_renderer.IsDestroyed && animateCrowd)
        {
            if (_frameWait == null || _frameWait.Seconds != timeBetweenFrames) _frameWait = new WaitForSeconds(timeBetweenFrames);
            float x = 0f, y = 0f;
            for (int i = 0; i < textureMatrix.Y; i++)
            {
                for (int j = 0; j < textureMatrix.X; j++)
                {
                    var mat = _renderer.material;
                    if (mat != null) mat.mainTextureOffset = new Vector2(x, y);
                    yield return _frameWait;
                    x += _xOffset;
                    if (x >= 1f) x = 0f;
                }
                y -= _yOffset;
                if (y <= -1f) y = 0f;
            }
        }
        animate = false;
    }
}
