/// <summary>The support service's answer to a feedback upload; <see cref="error_code"/> "0" is success.</summary>
[Serializable]
public class FeedbackResult
{
    public string log_id;
    public string error_code;
    public string error_msg;

    public bool IsSuccess => error_code == "0";
}
