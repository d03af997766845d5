-- Moderation. An operator may hide a player (off every board, their own entry still theirs to see),
-- ban one (sessions end, no sign-in, scores hidden) or reset a name (the player chooses again at the
-- next sign-in). A score row carries whether it is hidden, so the rank counts and the board reads
-- leave it out without asking the player's row; it is set, for every row of the player, in the same
-- transaction as the player's flags, under the player's row lock that posts take too.
ALTER TABLE players ADD COLUMN hidden boolean NOT NULL DEFAULT false;
ALTER TABLE players ADD COLUMN banned boolean NOT NULL DEFAULT false;
ALTER TABLE players ADD COLUMN name_reset boolean NOT NULL DEFAULT false;
ALTER TABLE scores ADD COLUMN hidden boolean NOT NULL DEFAULT false;

-- The board order holds the visible scores only: pages, neighbours and the scores counted inside a
-- fine bucket read it with "NOT hidden" and stay index-only scans.
DROP INDEX scores_order;
CREATE INDEX scores_order ON scores (board, span, period, score DESC, achieved_at, player_id) WHERE NOT hidden;

-- The counts leave hidden rows out: a row hidden is a row taken away, a row shown again one added.
-- Every bucket row is taken in one order whichever way a score moves (span, fine before coarse,
-- lower bucket first), so a score lowered by an operator cannot deadlock with rising posts.
CREATE OR REPLACE FUNCTION scores_keep_counts() RETURNS trigger
    LANGUAGE plpgsql
    AS $$
DECLARE
    old_lo bigint;
    new_lo bigint;
    old_bits smallint;
    new_bits smallint;
    row_stripe smallint;
    had boolean := TG_OP IN ('UPDATE', 'DELETE') AND NOT OLD.hidden;
    has boolean := TG_OP IN ('UPDATE', 'INSERT') AND NOT NEW.hidden;
BEGIN
    IF had THEN
        old_lo := score_fine_lo(OLD.score);
        old_bits := score_bits(OLD.score);
        row_stripe := (OLD.player_id & 15)::smallint;
    END IF;
    IF has THEN
        new_lo := score_fine_lo(NEW.score);
        new_bits := score_bits(NEW.score);
        row_stripe := (NEW.player_id & 15)::smallint;
    END IF;
    IF had AND has AND old_lo = new_lo THEN
        RETURN NULL;
    END IF;

    IF has AND (NOT had OR new_lo < old_lo) THEN
        INSERT INTO score_fine (board, span, period, lo, n) VALUES (NEW.board, NEW.span, NEW.period, new_lo, 1)
            ON CONFLICT (board, span, period, lo) DO UPDATE SET n = score_fine.n + 1;
    END IF;
    IF had THEN
        UPDATE score_fine SET n = n - 1
            WHERE board = OLD.board AND span = OLD.span AND period = OLD.period AND lo = old_lo;
    END IF;
    IF has AND had AND new_lo > old_lo THEN
        INSERT INTO score_fine (board, span, period, lo, n) VALUES (NEW.board, NEW.span, NEW.period, new_lo, 1)
            ON CONFLICT (board, span, period, lo) DO UPDATE SET n = score_fine.n + 1;
    END IF;

    IF had AND has AND old_bits = new_bits THEN
        RETURN NULL;
    END IF;
    IF has AND (NOT had OR new_bits < old_bits) THEN
        INSERT INTO score_coarse (board, span, period, bits, stripe, n) VALUES (NEW.board, NEW.span, NEW.period, new_bits, row_stripe, 1)
            ON CONFLICT (board, span, period, bits, stripe) DO UPDATE SET n = score_coarse.n + 1;
    END IF;
    IF had THEN
        INSERT INTO score_coarse (board, span, period, bits, stripe, n) VALUES (OLD.board, OLD.span, OLD.period, old_bits, row_stripe, -1)
            ON CONFLICT (board, span, period, bits, stripe) DO UPDATE SET n = score_coarse.n - 1;
    END IF;
    IF has AND had AND new_bits > old_bits THEN
        INSERT INTO score_coarse (board, span, period, bits, stripe, n) VALUES (NEW.board, NEW.span, NEW.period, new_bits, row_stripe, 1)
            ON CONFLICT (board, span, period, bits, stripe) DO UPDATE SET n = score_coarse.n + 1;
    END IF;
    RETURN NULL;
END
$$;

DROP TRIGGER scores_counts ON scores;
CREATE TRIGGER scores_counts AFTER INSERT OR UPDATE OF score, hidden ON scores
    FOR EACH ROW EXECUTE FUNCTION scores_keep_counts();

-- Ranks count the visible scores only: the two reads of scores inside a fine bucket skip hidden rows
-- (the bucket counts already do).
CREATE OR REPLACE FUNCTION score_rank_counts(b text, sp smallint, per integer, s bigint, OUT total bigint, OUT above bigint, OUT ties bigint)
    LANGUAGE plpgsql STABLE PARALLEL SAFE
    AS $$
DECLARE
    s_bits smallint;
    s_shift integer;
    s_lo bigint;
    fine_max bigint;
    coarse_max bigint;
    fine_above bigint;
    in_bucket bigint;
    in_fine_above bigint;
    in_fine_below bigint;
BEGIN
    IF s IS NULL OR s < 0 THEN
        SELECT COALESCE(sum(c.n), 0) INTO total FROM score_coarse c WHERE c.board = b AND c.span = sp AND c.period = per;
        above := total;
        ties := 0;
        RETURN;
    END IF;
    s_bits := score_bits(s);
    s_shift := greatest(s_bits - 10, 0);
    s_lo := (s >> s_shift) << s_shift;
    fine_max := s_lo + ((1::bigint << s_shift) - 1);
    coarse_max := CASE WHEN s_bits = 0 THEN 0 WHEN s_bits >= 63 THEN 9223372036854775807 ELSE (1::bigint << s_bits) - 1 END;
    SELECT COALESCE(sum(c.n), 0), COALESCE(sum(c.n) FILTER (WHERE c.bits > s_bits), 0) INTO total, above
        FROM score_coarse c WHERE c.board = b AND c.span = sp AND c.period = per;
    SELECT COALESCE(sum(f.n) FILTER (WHERE f.lo > s_lo), 0), COALESCE(sum(f.n) FILTER (WHERE f.lo = s_lo), 0) INTO fine_above, in_bucket
        FROM score_fine f WHERE f.board = b AND f.span = sp AND f.period = per AND f.lo >= s_lo AND f.lo <= coarse_max;
    IF fine_max = s_lo THEN
        in_fine_above := 0;
        ties := in_bucket;
    ELSE
        SELECT count(*) INTO in_fine_above
            FROM scores x WHERE x.board = b AND x.span = sp AND x.period = per AND x.score > s AND x.score <= fine_max AND NOT x.hidden;
        SELECT count(*) INTO in_fine_below
            FROM scores x WHERE x.board = b AND x.span = sp AND x.period = per AND x.score >= s_lo AND x.score < s AND NOT x.hidden;
        ties := in_bucket - in_fine_above - in_fine_below;
    END IF;
    above := above + fine_above + in_fine_above;
END
$$;

-- Shows or hides every score row of a player, one row at a time in board, span and period order (the
-- order posts take the count rows in). The caller holds the player's row lock.
CREATE FUNCTION scores_set_hidden(p bigint, h boolean) RETURNS integer
    LANGUAGE plpgsql
    AS $$
DECLARE
    r record;
    changed integer := 0;
BEGIN
    FOR r IN SELECT board, span, period FROM scores WHERE player_id = p AND hidden <> h ORDER BY board, span, period LOOP
        UPDATE scores SET hidden = h WHERE board = r.board AND span = r.span AND period = r.period AND player_id = p;
        changed := changed + 1;
    END LOOP;
    RETURN changed;
END
$$;

-- What operators did: who, what, to whom, why, when, and the state before and after. Rows are only
-- ever added: the database itself refuses to change or remove one, whoever asks.
CREATE TABLE moderation_audit (
    id            bigint      GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    at            timestamptz NOT NULL,
    operator_id   bigint      NOT NULL,
    operator_name text        NOT NULL,
    action        text        NOT NULL,
    player_id     bigint,
    reason        text        NOT NULL CHECK (length(btrim(reason)) > 0),
    before        jsonb       NOT NULL,
    after         jsonb       NOT NULL
);
CREATE INDEX moderation_audit_player ON moderation_audit (player_id, id) WHERE player_id IS NOT NULL;

CREATE FUNCTION moderation_audit_append_only() RETURNS trigger
    LANGUAGE plpgsql
    AS $$
BEGIN
    RAISE EXCEPTION 'moderation_audit is append-only: % refused', TG_OP USING ERRCODE = 'insufficient_privilege';
END
$$;
CREATE TRIGGER moderation_audit_append_only BEFORE UPDATE OR DELETE ON moderation_audit
    FOR EACH ROW EXECUTE FUNCTION moderation_audit_append_only();
CREATE TRIGGER moderation_audit_no_truncate BEFORE TRUNCATE ON moderation_audit
    FOR EACH STATEMENT EXECUTE FUNCTION moderation_audit_append_only();

-- Posts refused as more than play can make, with their figures, for the review queue.
CREATE TABLE refused_posts (
    id            bigint      GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    at            timestamptz NOT NULL,
    player_id     bigint      NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    board         text        NOT NULL,
    best          bigint      NOT NULL,
    score         bigint      NOT NULL,
    seconds       double precision NOT NULL,
    max_plausible bigint      NOT NULL
);
CREATE INDEX refused_posts_player ON refused_posts (player_id, at);
CREATE INDEX refused_posts_at ON refused_posts (at);

-- Names players reported: one report per reporter and name (a new name can be reported again).
CREATE TABLE name_reports (
    reporter_id  bigint      NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    player_id    bigint      NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    display_name text        NOT NULL,
    at           timestamptz NOT NULL,
    PRIMARY KEY (reporter_id, player_id, display_name)
);
CREATE INDEX name_reports_player ON name_reports (player_id, display_name);
CREATE INDEX name_reports_reporter ON name_reports (reporter_id, at);

-- Words operators do not want in names, stored as their comparison key (folded, look-alikes mapped).
CREATE TABLE moderation_words (
    word_key text        PRIMARY KEY,
    word     text        NOT NULL,
    added_at timestamptz NOT NULL
);
