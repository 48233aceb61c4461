using System.Collections;
using Tavik.Engine;

namespace Tavik;

// Stand-in until the store issue (services and store: purchases and the desktop stand-in store) lands: with no
// store behind it every purchase ends at once without success, and grants nothing.
/// <summary>One purchase of a product.</summary>
public sealed class IapBuyProduct
{
    public bool m_isSuccess;

    public IEnumerator BuyProductCo(TavikIAPProduct? product, OrderSource.Type source)
    {
        m_isSuccess = false;
        Log.Info("IapBuyProduct: no store, {0} from {1} not bought", product != null ? product.productId : "(none)", source);
        yield return null;
    }
}
