using Quarl;
using Quarl.Tweening;

namespace Vuvuzod.Scenario.Presentation;

public partial class ZNAText
{
    /// <summary>Restarts the reveal from the first character and raises fade-in started.</summary>
    public void PrepareFadeIn()
    {
        ResetState();
        if (EngineObject.IsAlive(m_endMarkImage)) ShowEndMark(false);
        m_onFadeInStarted?.Invoke(this);
    }

    /// <summary>Puts the reveal back at its start; raises nothing and leaves icons and end mark alone.</summary>
    public void ResetState()
    {
        StopFadeOut();
        m_actualFadeWindowEnd = 0f;
        m_fadePauseLefttime = 0f;
        m_actualFadeWindowStart = 0f;
        m_fadeWindowEnd = 0f;
        m_fadePauseFlagIndex = 0;
        m_prePauseFadeWindowStart = -1f;
        m_postPauseFadeWindowEnd = -1f;
        m_endReported = false;
        base.MarkVerticesDirty();
    }

    /// <summary>
    /// One step of the reveal by <paramref name="deltaTime"/> seconds; true once the reveal has ended (or
    /// the text is empty).
    /// </summary>
    public bool UpdateFadeIn(float deltaTime)
    {
        if (string.IsNullOrEmpty(Value))
        {
            Finish();
            return true;
        }
        if (m_fadePauseLefttime > 0f)
        {
            m_fadePauseLefttime -= deltaTime;
            if (m_fadePauseLefttime > 0f) return false;
            Resume();
        }
        float speed = m_fadeInSpeed;
        // A fade time of 0 (or less) shows everything at once rather than dividing by it; so does an infinite reader speed.
        float advance = m_characterFadeInTime > 0f && float.IsFinite(m_readerSpeed)
            ? speed * deltaTime * m_readerSpeed / m_characterFadeInTime
            : m_renderedTextLen + speed;
        if (m_postPauseFadeWindowEnd != -1f)
        {
            m_postPauseFadeWindowEnd += advance;
            if (m_postPauseFadeWindowEnd < m_fadeWindowEnd)
            {
                SetDrawnWindow(m_fadeWindowEnd - speed, m_postPauseFadeWindowEnd);
                return false;
            }
            m_postPauseFadeWindowEnd = -1f;
        }
        if (m_fadeWindowEnd - speed >= m_renderedTextLen)
        {
            Finish();
            return true;
        }
        var mark = PendingMark();
        if (mark is null)
        {
            m_fadeWindowEnd += advance;
            SetDrawnWindow(m_fadeWindowEnd - speed, m_fadeWindowEnd);
        }
        else if (m_prePauseFadeWindowStart == -1f)
        {
            m_fadeWindowEnd += advance;
            if (m_fadeWindowEnd >= mark.index) m_prePauseFadeWindowStart = m_fadeWindowEnd - speed;
            SetDrawnWindow(m_fadeWindowEnd - speed, m_fadeWindowEnd);
        }
        else
        {
            m_prePauseFadeWindowStart += advance;
            if (m_prePauseFadeWindowStart >= mark.index)
            {
                m_prePauseFadeWindowStart = mark.index;
                SetDrawnWindow(mark.index, mark.index);
                m_fadePauseLefttime = mark.duration;
                m_onFadeInPaused?.Invoke(this);
            }
            else SetDrawnWindow(m_prePauseFadeWindowStart, mark.index);
        }
        return false;
    }

    /// <summary>
    /// Hurries the reveal: ends a running pause, else shows everything up to the next pause mark and starts
    /// its pause, else (or with <paramref name="skipAllPauseMarks"/>) shows the whole text and ends the reveal.
    /// Nothing happens once the reveal has ended unless <paramref name="force"/> is set.
    /// </summary>
    public void FastforwardFading(bool skipAllPauseMarks, bool force)
    {
        if (!IsFadingIn && !force) return;
        if (!skipAllPauseMarks && m_fadePauseLefttime > 0f)
        {
            Resume();
            base.MarkVerticesDirty();
            return;
        }
        var mark = skipAllPauseMarks ? null : PendingMark();
        if (mark is not null)
        {
            m_prePauseFadeWindowStart = mark.index;
            SetDrawnWindow(mark.index, mark.index);
            m_fadePauseLefttime = mark.duration;
            m_onFadeInPaused?.Invoke(this);
            return;
        }
        // Marks passed over count as passed: a later hurry cannot take the text back to one of them.
        if (m_fadePauseFlags is not null) m_fadePauseFlagIndex = m_fadePauseFlags.Count;
        m_fadePauseLefttime = 0f;
        m_prePauseFadeWindowStart = -1f;
        m_postPauseFadeWindowEnd = -1f;
        m_fadeWindowEnd = m_renderedTextLen + m_fadeInSpeed;
        m_actualFadeWindowEnd = m_renderedTextLen + m_fadeInSpeed;
        m_actualFadeWindowStart = m_renderedTextLen;
        base.MarkVerticesDirty();
        // The end is reported within the hurry, so a second tap in the same frame finds the text typed.
        if (!m_pauseFadeIn) Finish();
    }

    private void Resume()
    {
        m_fadePauseLefttime = 0f;
        m_postPauseFadeWindowEnd = m_prePauseFadeWindowStart;
        m_fadeWindowEnd = m_prePauseFadeWindowStart + m_fadeInSpeed;
        m_prePauseFadeWindowStart = -1f;
        PassCurPauseFlag();
        m_onFadeInResumed?.Invoke(this);
    }

    private void Finish()
    {
        m_fadeWindowEnd = EndedWindow;
        if (m_endReported) return;
        m_endReported = true;
        ShowEndMark(true);
        m_onFadeInEnded?.Invoke(this);
    }

    // The drawn band, never reaching past a mark still ahead: characters beyond it must not flash.
    private void SetDrawnWindow(float start, float end)
    {
        var mark = PendingMark();
        if (mark is not null && end > mark.index) end = mark.index;
        if (start > end) start = end;
        m_actualFadeWindowStart = start;
        m_actualFadeWindowEnd = end;
        base.MarkVerticesDirty();
    }

    /// <summary>
    /// The current mark, after passing over marks that cannot hold the reveal: a mark of no duration (or
    /// less) would pause for no time and be met again at once, so it counts as no mark.
    /// </summary>
    private FadePauseFlag? PendingMark()
    {
        if (m_fadePauseFlags is null) return null;
        while (m_fadePauseFlagIndex < m_fadePauseFlags.Count)
        {
            var m = m_fadePauseFlags[m_fadePauseFlagIndex];
            if (m is not null && m.duration > 0f) return m;
            m_fadePauseFlagIndex++;
        }
        return null;
    }

    /// <summary>Moves past the current mark and the null entries after it; nothing without a current mark.</summary>
    public void PassCurPauseFlag()
    {
        if (m_fadePauseFlags is null || m_fadePauseFlagIndex >= m_fadePauseFlags.Count) return;
        m_fadePauseFlagIndex++;
        while (m_fadePauseFlagIndex < m_fadePauseFlags.Count && m_fadePauseFlags[m_fadePauseFlagIndex] is null) m_fadePauseFlagIndex++;
    }

    public void AddPauseFlag(int characterIndex, float duration) =>
        (m_fadePauseFlags ??= new()).Add(new FadePauseFlag { index = characterIndex, duration = duration });

    public void AddPauseFlagRange(IEnumerable<FadePauseFlag?>? flags)
    {
        if (flags is null) return;
        (m_fadePauseFlags ??= new()).AddRange(flags);
    }

    /// <summary>Empties the marks; the current index is reset only by the next restart.</summary>
    public void RemoveAllPauseFlags() => m_fadePauseFlags?.Clear();

    /// <summary>Fades the whole text out; <paramref name="endedCallback"/> (may be null) runs once when done.</summary>
    public void FadeOut(Action? endedCallback)
    {
        StopFadeOut();
        if (EngineObject.IsAlive(m_endMarkImage)) ShowEndMark(false);
        m_onFadeOutStarted.Invoke(this);
        if (!m_enableFadeOut || !(m_fadeOutDuration > 0f))
        {
            if (m_enableFadeOut) Color = Color.WithAlpha(0f);
            endedCallback?.Invoke();
            return;
        }
        TweenManager.Main.To(() => Color.A, a => Color = Color.WithAlpha(a), 0f, m_fadeOutDuration)
            .SetTarget(this)
            .OnComplete(endedCallback);
    }

    /// <summary>Stops a running fade-out (without finishing it) and sets the alpha back to 1.</summary>
    public void StopFadeOut()
    {
        TweenManager.Main.Kill(this);
        if (Color.A != 1f) Color = Color.WithAlpha(1f);
    }

    /// <summary>Shows or hides the end mark; an animated mark ("_StartTime") starts from its beginning when it appears.</summary>
    public void ShowEndMark(bool show)
    {
        if (!EngineObject.IsAlive(m_endMarkImage)) return;
        var obj = m_endMarkImage!.SceneObject;
        if (show && !obj.ActiveSelf && m_endMarkImage.Material is { } mat && mat.HasProperty("_StartTime"))
            mat.SetFloat("_StartTime", GameTime.Time);
        obj.SetActive(show);
    }
}
