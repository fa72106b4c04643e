/*
 * Lets callers obtain a LocalizationService without naming its concrete class.
 */
namespace Zelbrik.Factory.LocalizationService;

using LocalizationService = Zelbrik.Services.LocalizationService;

public interface LocalizationServiceFactory
{
    LocalizationService Create();
}
