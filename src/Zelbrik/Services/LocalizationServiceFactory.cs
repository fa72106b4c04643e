/*
 * Supplies the LocalizationService that looks up screen texts by key.
 */
namespace Zelbrik.Services;


public interface LocalizationServiceFactory
{
    LocalizationService Create();
}
