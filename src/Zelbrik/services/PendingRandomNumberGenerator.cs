namespace Zelbrik;

// Placeholder until the rules branch lands its generator; removed on that merge.
public interface RandomNumberGenerator
{
    int GetNext(int maxExclusive);
}
