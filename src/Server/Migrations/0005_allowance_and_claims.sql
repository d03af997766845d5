-- What play can have reached, kept beside the best: the all-time row's ceiling is the highest score
-- taps at the configured rate and the rewards granted explain at achieved_at, without the grace taps
-- (null in rows written before it was kept: the score itself). Week and day rows leave it null.
ALTER TABLE scores ADD COLUMN ceiling bigint;

-- What each reward receipt added to the ceiling when it was used: its amount, or for a multiplier the
-- ceiling at its grant time times the factor less one. Of the receipts used before this was kept, an
-- added one counts its amount and a multiplier nothing.
ALTER TABLE reward_receipts ADD COLUMN gain bigint;
UPDATE reward_receipts SET gain = CASE WHEN kind = 0 THEN amount ELSE 0 END;
ALTER TABLE reward_receipts ALTER COLUMN gain SET NOT NULL;

-- A player's receipts by grant time: the rewards granted after a multiplier's, and the ones of the
-- last hour that the cap counts.
CREATE INDEX reward_receipts_player ON reward_receipts (player_id, issued_at);

-- An achievement claimed before the score that earns it was accepted: granted by the post that
-- reaches the score on the board.
CREATE TABLE achievement_claims (
    player_id   bigint      NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    achievement text        NOT NULL,
    board       text        NOT NULL,
    score       bigint      NOT NULL,
    claimed_at  timestamptz NOT NULL,
    PRIMARY KEY (player_id, achievement)
);
CREATE INDEX achievement_claims_board ON achievement_claims (player_id, board, score);
