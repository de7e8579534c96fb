/// <summary>Player gender as the host's registration record knows it.</summary>
public enum Gender { MALE = 0, FEMALE = 1, OTHER = 2 }

/// <summary>Kind of quest (level) reported to the host.</summary>
public enum QuestType { NEW = 0, MAIN = 1, SUB = 2 }

/// <summary>Advertising format reported to the host.</summary>
public enum ADVType { REWARD = 0, INTERSTITIAL = 1, BANNER = 2, NATIVE = 3 }

/// <summary>Phase of a core operation reported to the host.</summary>
public enum CoreOpeStatus { BEGIN = 0, COMPLETED = 1, FAILED = 2 }
