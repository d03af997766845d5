-- Players, their machines' credentials and their sessions. Secrets are stored only as SHA-256 hashes.
CREATE TABLE players (
    id           bigint      PRIMARY KEY,
    display_name text        NOT NULL,
    name_key     text        NOT NULL UNIQUE,
    created_at   timestamptz NOT NULL
);

CREATE TABLE device_credentials (
    hash       bytea       PRIMARY KEY,
    player_id  bigint      NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    created_at timestamptz NOT NULL
);
CREATE INDEX device_credentials_player ON device_credentials (player_id);

CREATE TABLE sessions (
    token_hash bytea       PRIMARY KEY,
    player_id  bigint      NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    created_at timestamptz NOT NULL,
    expires_at timestamptz NOT NULL
);
CREATE INDEX sessions_player ON sessions (player_id);
CREATE INDEX sessions_expiry ON sessions (expires_at);

CREATE TABLE link_codes (
    code_hash  bytea       PRIMARY KEY,
    player_id  bigint      NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    expires_at timestamptz NOT NULL
);

-- Each player's best score of a board in a span's period (span 0 all-time with period 0, 1 the week
-- starting on the Monday whose day number is the period, 2 the day with that number).
CREATE TABLE scores (
    board       text        NOT NULL,
    span        smallint    NOT NULL,
    period      integer     NOT NULL,
    player_id   bigint      NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    score       bigint      NOT NULL CHECK (score >= 0),
    achieved_at timestamptz NOT NULL,
    PRIMARY KEY (board, span, period, player_id)
);
CREATE INDEX scores_order ON scores (board, span, period, score DESC, achieved_at, player_id);

-- Rank counts. A score falls in a coarse bucket by its bit length (0 to 63) and in a fine bucket that
-- splits each coarse one into at most 1024 equal ranges (for scores below 1024 a fine bucket is one
-- value). The number of players above a score is then the sum of the coarse buckets above its own, plus
-- the fine buckets above its own within the coarse one, plus the few scores above it in its fine bucket.
CREATE FUNCTION score_bits(s bigint) RETURNS smallint
    LANGUAGE sql IMMUTABLE STRICT PARALLEL SAFE
    AS $$ SELECT length(ltrim((greatest(s, 0))::bit(64)::text, '0'))::smallint $$;

CREATE FUNCTION score_fine_lo(s bigint) RETURNS bigint
    LANGUAGE sql IMMUTABLE STRICT PARALLEL SAFE
    AS $$ SELECT (greatest(s, 0) >> greatest(score_bits(s) - 10, 0)) << greatest(score_bits(s) - 10, 0) $$;

CREATE TABLE score_coarse (
    board  text     NOT NULL,
    span   smallint NOT NULL,
    period integer  NOT NULL,
    bits   smallint NOT NULL,
    n      bigint   NOT NULL,
    PRIMARY KEY (board, span, period, bits)
);

CREATE TABLE score_fine (
    board  text     NOT NULL,
    span   smallint NOT NULL,
    period integer  NOT NULL,
    lo     bigint   NOT NULL,
    n      bigint   NOT NULL,
    PRIMARY KEY (board, span, period, lo)
);

-- Kept in the same transaction as the score. Scores only rise, so a transaction always takes the bucket
-- rows in one order (span, fine before coarse, lower bucket first): concurrent posts cannot deadlock.
CREATE FUNCTION scores_keep_counts() RETURNS trigger
    LANGUAGE plpgsql
    AS $$
BEGIN
    IF TG_OP IN ('UPDATE', 'DELETE') THEN
        IF TG_OP = 'UPDATE' AND score_fine_lo(OLD.score) = score_fine_lo(NEW.score) THEN
            RETURN NULL;
        END IF;
        UPDATE score_fine SET n = n - 1
            WHERE board = OLD.board AND span = OLD.span AND period = OLD.period AND lo = score_fine_lo(OLD.score);
    END IF;
    IF TG_OP IN ('UPDATE', 'INSERT') THEN
        INSERT INTO score_fine (board, span, period, lo, n) VALUES (NEW.board, NEW.span, NEW.period, score_fine_lo(NEW.score), 1)
            ON CONFLICT (board, span, period, lo) DO UPDATE SET n = score_fine.n + 1;
    END IF;
    IF TG_OP = 'UPDATE' AND score_bits(OLD.score) = score_bits(NEW.score) THEN
        RETURN NULL;
    END IF;
    IF TG_OP IN ('UPDATE', 'DELETE') THEN
        UPDATE score_coarse SET n = n - 1
            WHERE board = OLD.board AND span = OLD.span AND period = OLD.period AND bits = score_bits(OLD.score);
    END IF;
    IF TG_OP IN ('UPDATE', 'INSERT') THEN
        INSERT INTO score_coarse (board, span, period, bits, n) VALUES (NEW.board, NEW.span, NEW.period, score_bits(NEW.score), 1)
            ON CONFLICT (board, span, period, bits) DO UPDATE SET n = score_coarse.n + 1;
    END IF;
    RETURN NULL;
END
$$;

CREATE TRIGGER scores_counts AFTER INSERT OR DELETE OR UPDATE OF score ON scores
    FOR EACH ROW EXECUTE FUNCTION scores_keep_counts();

-- Every reward receipt a post has used, by the ad network's transaction id: each counts once.
CREATE TABLE reward_receipts (
    transaction_id text        PRIMARY KEY,
    player_id      bigint      NOT NULL,
    board          text        NOT NULL,
    kind           smallint    NOT NULL,
    amount         bigint      NOT NULL,
    issued_at      timestamptz NOT NULL,
    used_at        timestamptz NOT NULL
);

CREATE TABLE achievements (
    player_id   bigint      NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    achievement text        NOT NULL,
    unlocked_at timestamptz NOT NULL,
    PRIMARY KEY (player_id, achievement)
);
