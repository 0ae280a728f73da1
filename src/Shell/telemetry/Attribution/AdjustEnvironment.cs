/*
 * Selects the Adjust environment; AdjustController.Init starts the service with Production.
 */
namespace Varavur;

public enum AdjustEnvironment
{
    Sandbox,
    Production,
}
