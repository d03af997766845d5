-- Nearly every post of a player with a small score moves it to a new bit length, so the few coarse
-- count rows of small scores were taken by most posts at once, and posts queued on their row locks.
-- The coarse counts are now split into 16 stripes by player: a post takes the row of its own stripe,
-- readers add the stripes up. Rows counted before stay valid as stripe 0.
ALTER TABLE score_coarse ADD COLUMN stripe smallint NOT NULL DEFAULT 0;
ALTER TABLE score_coarse DROP CONSTRAINT score_coarse_pkey;
ALTER TABLE score_coarse ADD PRIMARY KEY (board, span, period, bits, stripe);

CREATE OR REPLACE FUNCTION scores_keep_counts() RETURNS trigger
    LANGUAGE plpgsql
    AS $$
DECLARE
    old_lo bigint;
    new_lo bigint;
    old_bits smallint;
    new_bits smallint;
    row_stripe smallint;
BEGIN
    IF TG_OP IN ('UPDATE', 'DELETE') THEN
        old_lo := score_fine_lo(OLD.score);
        old_bits := score_bits(OLD.score);
        row_stripe := (OLD.player_id & 15)::smallint;
    END IF;
    IF TG_OP IN ('UPDATE', 'INSERT') THEN
        new_lo := score_fine_lo(NEW.score);
        new_bits := score_bits(NEW.score);
        row_stripe := (NEW.player_id & 15)::smallint;
    END IF;
    IF TG_OP = 'UPDATE' AND old_lo = new_lo THEN
        RETURN NULL;
    END IF;

    -- Scores only rise: the old bucket is below the new one, so every transaction takes these rows in
    -- the same order (span, fine before coarse, lower first) and none waits on another in a cycle.
    IF TG_OP IN ('UPDATE', 'DELETE') THEN
        UPDATE score_fine SET n = n - 1
            WHERE board = OLD.board AND span = OLD.span AND period = OLD.period AND lo = old_lo;
    END IF;
    IF TG_OP IN ('UPDATE', 'INSERT') THEN
        INSERT INTO score_fine (board, span, period, lo, n) VALUES (NEW.board, NEW.span, NEW.period, new_lo, 1)
            ON CONFLICT (board, span, period, lo) DO UPDATE SET n = score_fine.n + 1;
    END IF;
    IF TG_OP = 'UPDATE' AND old_bits = new_bits THEN
        RETURN NULL;
    END IF;
    IF TG_OP IN ('UPDATE', 'DELETE') THEN
        INSERT INTO score_coarse (board, span, period, bits, stripe, n) VALUES (OLD.board, OLD.span, OLD.period, old_bits, row_stripe, -1)
            ON CONFLICT (board, span, period, bits, stripe) DO UPDATE SET n = score_coarse.n - 1;
    END IF;
    IF TG_OP IN ('UPDATE', 'INSERT') THEN
        INSERT INTO score_coarse (board, span, period, bits, stripe, n) VALUES (NEW.board, NEW.span, NEW.period, new_bits, row_stripe, 1)
            ON CONFLICT (board, span, period, bits, stripe) DO UPDATE SET n = score_coarse.n + 1;
    END IF;
    RETURN NULL;
END
$$;
