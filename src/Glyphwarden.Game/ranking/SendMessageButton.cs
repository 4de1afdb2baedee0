using System.Collections;
using Glyphwarden.Engine;

namespace Glyphwarden.Ranking;

/// <summary>
/// The send button of the message form: sends the e-mail address and the message as typed, then
/// shows the saved icon and goes away, or shows the failure message and stays for another try.
/// </summary>
public class SendMessageButton : Component
{
    public const string ErrorMessage = "Check your internet connection!";

    public Button? button;
    public InputField? emailField;
    public InputField? messageField;

    /// <summary>Shown once a message has gone out.</summary>
    public GameObject? savedIco;

    /// <summary>The label of the failure message.</summary>
    public Text? errorText;

    protected override void OnCreated() => button = GetComponent<Button>();

    protected override void OnStart()
    {
        button?.AddListener(SendMessage);
        errorText?.GameObject.SetActive(false);
        savedIco?.SetActive(false);
    }

    private void SendMessage()
    {
        if (messageField == null || messageField.Value.Length == 0) return;
        StartRoutine(SendMessageIE(emailField?.Value ?? "", messageField.Value));
    }

    private IEnumerator SendMessageIE(string email, string message)
    {
        var send = RankingServer.db_send_message(email, message);
        yield return Wait.ForTask(send);
        if (send.Result.Failed)
        {
            if (errorText != null)
            {
                errorText.GameObject.SetActive(true);
                errorText.Value = ErrorMessage;
            }
            yield break;
        }
        errorText?.GameObject.SetActive(false);
        savedIco?.SetActive(true);
        GameObject.SetActive(false);
    }
}
