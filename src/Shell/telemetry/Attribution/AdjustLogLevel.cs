/*
 * Sets logging detail for AdjustConfig: Info by default, Verbose from AdjustController.Init.
 */
namespace Varavur;

public enum AdjustLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}
