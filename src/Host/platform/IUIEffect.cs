namespace Platform;

/// <summary>
/// Marks a UI effect component (outline, shadow, gradient and the like), so that
/// <see cref="UtilsWaper.SetUIEffectEanbled"/> can switch every effect of a subtree at once.
/// Only components implement it.
/// </summary>
public interface IUIEffect
{
}
