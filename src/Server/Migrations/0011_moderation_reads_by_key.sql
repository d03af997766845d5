-- Moderation finds a player's score rows by their keys (board, span, period, player), never by a scan
-- of every score: the function that looked them up by player alone goes.
DROP FUNCTION scores_set_hidden(bigint, boolean);
