using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The payment-request panel: checks the name and phone fields and, once the balance is above $150, takes $150
/// off and promises a payment. Nothing is sent anywhere, and the name and the number are never stored or logged.
/// </summary>
public sealed class MoneyManager : Component
{
    public const float PaymentAmount = 150f;
    public const float CloseDelaySeconds = 5f;

    public const string EmptyFieldMessage = "All Field Require.";
    public const string InvalidNameMessage = "Please Enter Valid Name.";
    public const string InvalidPhoneMessage = "Please Enter Valid PhoneNumber.";
    public const string SentMessage = " Payment Request Has Been Sent Successfully You Will Get Paid After 72 Hours.";

    public GameObject? SendRequestButton;
    public InputField? names;
    public InputField? phoneNumber;
    public Text? message;
    /// <summary>The balance as last read from the store.</summary>
    public float Money;
    public GameObject? panel;

    protected override void Update()
    {
        Money = Wallet.Read(World.Prefs);
        // The button is the only balance check: exactly 150 is not enough.
        if (SendRequestButton?.GetComponent<Button>() is { } send) send.Interactable = Money > PaymentAmount;
    }

    /// <summary>The send button.</summary>
    public void SendPaymentRequest()
    {
        string name = names?.Text ?? "";
        string phone = phoneNumber?.Text ?? "";
        if (name.Length == 0 || phone.Length == 0)
        {
            Refuse(EmptyFieldMessage);
            return;
        }
        if (name.Length >= 20)
        {
            Refuse(InvalidNameMessage);
            return;
        }
        // Ten digits, or twelve with a country code; what the characters are is not checked.
        if (phone.Length is 10 or 12)
        {
            // The wallet never goes below nothing, even if this is called past the button's check.
            if (!Wallet.TrySpend(World.Prefs, PaymentAmount)) return;
            Money = Wallet.Read(World.Prefs);
            if (message != null)
            {
                message.Value = SentMessage;
                message.Color = Color.White;
            }
            World.Log.Info("A");
            FacebookAdsManager.Find(World)?.ShowInterstitial();
            Invoke(nameof(DisableDia), CloseDelaySeconds);
            return;
        }
        Refuse(InvalidPhoneMessage);
    }

    /// <summary>Closes the panel, 5 s after a request went through.</summary>
    public void DisableDia() => panel?.SetActive(false);

    private void Refuse(string outcome)
    {
        World.Log.Info(outcome);
        if (message != null) message.Value = outcome;
    }
}
